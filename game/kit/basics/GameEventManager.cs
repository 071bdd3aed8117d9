namespace Kestrova.Lumaret;

/// <summary>
/// The level-challenge event service. For now it only takes note that the game configuration changed;
/// the event itself (levels, progress, rewards) is read here once it exists.
/// </summary>
public sealed class GameEventManager : SingletonMono<GameEventManager>
{
    /// <summary>How many times the event has been read from the game configuration in this run.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Reads the event from the current game configuration; called at start-up and after a new configuration.</summary>
    public void Initialize()
    {
        InitializeCount++;
    }
}
