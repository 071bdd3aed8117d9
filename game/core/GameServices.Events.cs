namespace Kestrova.Lumaret;

/// <summary>The hub's answers behind <see cref="IEventPlay"/>: the configured event and the challenge and runner starts.</summary>
public class GameEventPlay : IEventPlay
{
    public virtual GameEventDataModel? ConfiguredEvent() => GameManager.GameConfig?.GameEventData;

    public virtual void PlayChallengeSong(SongDataModel song) => GameManager.Instance.PlayChallengeSong(song);

    public virtual void PlayRunnerSong(SongDataModel song) => GameManager.Instance.PlaySongChristmas(song);
}
