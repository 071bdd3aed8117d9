namespace Kestrova.Lumaret;

/// <summary>
/// Makes the play field of <see cref="MainGameScene"/> the game scene: the speed controller with stars,
/// crowns and the audio's pitch in place of the steady speed, the song audio kept to the field, the popup
/// layer, and the play-scene manager that loads the level, handles the first game and routes game overs.
/// </summary>
public static class MainGameSceneSetup
{
    /// <summary>Wires a play field built without loading its level; returns the play-scene manager.</summary>
    public static MainGameSceneManager Wire(MainGameSceneParts parts)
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

        // The manager loads the level; the field's own starter stands aside.
        parts.Starter.loadOnStart = false;
        var popUps = UIPopUpManager.Create();
        var manager = new GameObject("MainGameSceneManager").AddComponent<MainGameSceneManager>();
        manager.m_gameController = game;
        manager.m_levelLoader = parts.LevelLoader;
        manager.m_popUpManager = popUps;
        parts.Manager = manager;
        return manager;
    }
}
