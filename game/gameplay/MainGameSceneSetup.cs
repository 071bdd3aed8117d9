namespace Kestrova.Lumaret;

/// <summary>
/// Makes the play field of <see cref="MainGameScene"/> the game scene: the speed controller with stars,
/// crowns and the audio's pitch in place of the steady speed, and the song audio kept to the field.
/// </summary>
public static class MainGameSceneSetup
{
    /// <summary>Wires a built play field; returns the speed controller.</summary>
    public static SpeedGameController Wire(MainGameSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var game = parts.GamePlay;
        // The speed controller takes the steady one's place on its object, so the parent's scale still applies.
        var speedGo = parts.Speed.gameObject;
        parts.Speed.enabled = false;
        var speed = speedGo.AddComponent<SpeedGameController>();
        speed.m_gameController = game;
        game.m_speedController = speed;
        game.SongAudio = new SyncedSongAudio(game, speed);
        parts.SpeedGame = speed;
        return speed;
    }
}
