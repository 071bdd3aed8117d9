using Achievement;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>Which achievements a tab list shows.</summary>
public enum AchievementListFilter
{
    All = 0,
    /// <summary>Those whose tag contains "daily".</summary>
    Daily = 1,
    /// <summary>The others.</summary>
    Lifetime = 2,
}

/// <summary>
/// One tab list of the achievements screen: a row per achievement under <see cref="content"/>, made once
/// from the row template and set up again with the current records on every later initialisation.
/// </summary>
public sealed class UIAchievementListItem : Behaviour
{
    public const float ROW_STEP = 312f, LIST_PADDING = 150f;

    // ----- template data -----
    public UIAchievementController? controller;
    public Prefab? uiAchievementItem;
    public RectTransform? content;
    public AchievementListFilter filter = AchievementListFilter.All;

    // ----- runtime -----
    private readonly List<AchievementModel> m_records = new();
    private readonly List<UIAchievementItem> m_rows = new();
    private bool m_isInitialized;

    public IReadOnlyList<UIAchievementItem> Rows => m_rows;
    public bool IsInitialized => m_isInitialized;

    public static bool Matches(AchievementModel record, AchievementListFilter filter)
    {
        bool daily = (record.tag ?? "").Contains(AchievementHelper.DAILY_TAG, StringComparison.Ordinal);
        return filter switch
        {
            AchievementListFilter.Daily => daily,
            AchievementListFilter.Lifetime => !daily,
            _ => true,
        };
    }

    public void Initialize()
    {
        m_records.Clear();
        foreach (var a in AchievementHelper.Instance.GetListAchievements())
            if (a != null && Matches(a, filter)) m_records.Add(a);

        if (!m_isInitialized)
        {
            m_isInitialized = true;
            for (int i = 0; i < m_records.Count; i++) AddRow(i);
        }
        else
        {
            // The records are new after the service was initialised again: same rows, current records.
            for (int i = m_rows.Count; i < m_records.Count; i++) AddRow(i);
            for (int i = 0; i < m_rows.Count; i++)
            {
                bool used = i < m_records.Count;
                m_rows[i].gameObject.SetActive(used);
                if (used) m_rows[i].Setup(m_records[i], controller);
            }
        }
        if (content != null)
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_records.Count * ROW_STEP + LIST_PADDING);
    }

    public void RefreshView() => Initialize();

    private void AddRow(int index)
    {
        if (content == null) return;
        var template = uiAchievementItem ?? UIAchievementItem.CreateTemplate();
        var go = Instantiate(template, content);
        var row = go.GetComponent<UIAchievementItem>();
        if (row == null) return;
        var rt = (RectTransform)go.transform;
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(UIAchievementItem.ROW_WIDTH, UIAchievementItem.ROW_HEIGHT),
            new Vector2(0, -(LIST_PADDING / 2 + index * ROW_STEP)));
        m_rows.Add(row);
        row.Setup(m_records[index], controller);
    }
}
