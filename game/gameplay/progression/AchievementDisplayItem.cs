namespace Kestrova.Lumaret;

/// <summary>A marker component of achievement displays; it has no behaviour of its own.</summary>
public sealed class AchievementDisplayItem : Behaviour
{
}
