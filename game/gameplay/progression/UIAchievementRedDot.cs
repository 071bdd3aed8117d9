using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The red dot that says a reward waits: shown while some achievement (of the chosen list) is unlocked and
/// not claimed, updated on every <c>AchievementDisplayStatus</c>. The top bar, the profile popup and the
/// tabs of the achievements screen each carry one.
/// </summary>
public sealed class UIAchievementRedDot : Behaviour
{
    public const float SIZE = 32f;

    public GameObject? dot;
    public AchievementListFilter filter = AchievementListFilter.All;

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.AchievementDisplayStatus, OnAchievementDisplayStatus);
        Refresh();
    }

    protected override void OnDisable() => this.RemoveListener(EventID.AchievementDisplayStatus, OnAchievementDisplayStatus);

    private void OnAchievementDisplayStatus(object? _) => Refresh();

    public bool IsShown => dot != null && dot.activeSelf;

    public void Refresh() => dot?.SetActive(HasClaimable(filter));

    /// <summary>True while some achievement of the list is unlocked and not claimed.</summary>
    public static bool HasClaimable(AchievementListFilter filter)
    {
        var helper = AchievementHelper.Instance;
        if (filter == AchievementListFilter.All) return !helper.IsAchievementCompletedHasClaimed();
        foreach (var a in helper.GetListAchievements())
            if (a.isUnlocked && !a.isClaimed && UIAchievementListItem.Matches(a, filter)) return true;
        return false;
    }

    /// <summary>Puts a dot on the top-right corner of a rect (a button, a tab).</summary>
    public static UIAchievementRedDot Attach(RectTransform target, AchievementListFilter filter = AchievementListFilter.All, Vector2 inset = default)
    {
        var holder = UIFactory.CreateRect(target, "RedDot", new Vector2(SIZE, SIZE));
        holder.Set(Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(SIZE, SIZE), -inset);
        var ring = UIFactory.CreateImage(holder, "Ring", Style.PopupPanel.WithAlpha(1f), new Vector2(SIZE + 8, SIZE + 8), SpriteFactory.Circle(64));
        ring.raycastTarget = false;
        var fill = UIFactory.CreateImage(ring.transform, "Dot", Style.Red, new Vector2(SIZE, SIZE), SpriteFactory.Circle(64));
        fill.raycastTarget = false;
        var component = holder.gameObject.AddComponent<UIAchievementRedDot>();
        component.dot = ring.gameObject;
        component.filter = filter;
        component.Refresh();
        return component;
    }
}
