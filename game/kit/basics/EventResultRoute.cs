namespace Kestrova.Lumaret;

/// <summary>Which result the scene "EventChristmasGameResult" shows.</summary>
public enum EventResultKind
{
    /// <summary>Nobody asked for a result: the scene goes home.</summary>
    None = 0,
    /// <summary>A level-challenge game ended (the event's levels or the Christmas levels).</summary>
    Challenge = 1,
    /// <summary>A run of the runner mini-game ended.</summary>
    Runner = 2,
}

/// <summary>
/// The way into the shared result scene (build index 8): whoever loads it says which result it shows, and
/// the scene reads the route once and clears it, so a later entry never shows a stale result.
/// </summary>
public static class EventResultRoute
{
    private static EventResultKind s_kind;

    static EventResultRoute() => Runtime.Resetting += () => s_kind = EventResultKind.None;

    /// <summary>The result the next entry of the scene shows.</summary>
    public static void Set(EventResultKind kind) => s_kind = kind;

    /// <summary>The route set last, cleared as it is read.</summary>
    public static EventResultKind Take()
    {
        var kind = s_kind;
        s_kind = EventResultKind.None;
        return kind;
    }

    /// <summary>The route waiting, without clearing it.</summary>
    public static EventResultKind Peek => s_kind;
}
