namespace Achievement;

/// <summary>
/// The achievement engine: properties (integer counters), operators (one condition each, shared by
/// every achievement with the same property, expression and target) and achievements (unlocked when all
/// of their conditions hold). It knows nothing of the game, does no I/O and keeps no timers: everything
/// happens inside the call that changes a value. The live objects hold the records they were made from,
/// so the records always show the current values and flags.
/// </summary>
public sealed class AchievementManager
{
    private readonly Dictionary<string, Achievement> m_achievements = new(StringComparer.Ordinal);
    private readonly List<string> m_achievementIds = new();
    private readonly Dictionary<string, List<Achievement>> m_achievementsByTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Operator> m_operators = new(StringComparer.Ordinal);
    private readonly List<string> m_operatorIds = new();
    private readonly Dictionary<string, Property> m_properties = new(StringComparer.Ordinal);
    private readonly List<string> m_propertyIds = new();
    private readonly Dictionary<string, List<Property>> m_propertiesByTag = new(StringComparer.Ordinal);

    /// <summary>Raised when an achievement's conditions all hold (each time they come to hold).</summary>
    public event Action<Achievement>? OnAchievementUnlocked;

    /// <summary>Empties every registry, then registers the properties and then the achievements, in list order.</summary>
    public void Initialize(List<PropertyModel>? properties, List<AchievementModel>? achievements)
    {
        foreach (var a in m_achievements.Values) a.OnAchievementCompleted -= OnAchievementCompleted;
        m_achievements.Clear();
        m_achievementIds.Clear();
        m_achievementsByTag.Clear();
        m_operators.Clear();
        m_operatorIds.Clear();
        m_properties.Clear();
        m_propertyIds.Clear();
        m_propertiesByTag.Clear();
        if (properties != null)
            foreach (var p in properties) RegisterProperty(p);
        if (achievements != null)
            foreach (var a in achievements) RegisterAchievement(a);
    }

    /// <summary>
    /// Registers a property; the property already registered under its id when there is one (the first
    /// wins); null for a missing record.
    /// </summary>
    public Property? RegisterProperty(PropertyModel? data)
    {
        if (data == null) return null;
        data.ID ??= "";
        if (m_properties.TryGetValue(data.ID, out var existing)) return existing;
        var property = new Property(data);
        m_properties[data.ID] = property;
        m_propertyIds.Add(data.ID);
        if (!string.IsNullOrEmpty(data.tag)) ListOf(m_propertiesByTag, data.tag).Add(property);
        return property;
    }

    /// <summary>Registers an achievement; a missing record or an id already registered is ignored.</summary>
    public Achievement? RegisterAchievement(AchievementModel? data)
    {
        if (data == null) return null;
        data.ID ??= "";
        if (m_achievements.ContainsKey(data.ID)) return null;
        var achievement = Achievement.CreateAchievement(data, this);
        if (achievement == null) return null;
        achievement.OnAchievementCompleted += OnAchievementCompleted;
        m_achievements[data.ID] = achievement;
        m_achievementIds.Add(data.ID);
        if (!string.IsNullOrEmpty(data.tag)) ListOf(m_achievementsByTag, data.tag).Add(achievement);
        return achievement;
    }

    /// <summary>
    /// The operator of a condition: the one already registered under the condition's id (which is set
    /// here), else a new one on the condition's property; null when that property is not registered.
    /// </summary>
    internal Operator? GetOperator(OperatorModel condition)
    {
        condition.ID = Operator.MakeID(condition);
        if (m_operators.TryGetValue(condition.ID, out var shared)) return shared;
        if (condition.propertyID == null || !m_properties.TryGetValue(condition.propertyID, out var property)) return null;
        var op = new Operator(condition, property);
        m_operators[condition.ID] = op;
        m_operatorIds.Add(condition.ID);
        return op;
    }

    private void OnAchievementCompleted(Achievement achievement) => OnAchievementUnlocked?.Invoke(achievement);

    private static List<T> ListOf<T>(Dictionary<string, List<T>> byTag, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list))
        {
            list = new List<T>();
            byTag[tag] = list;
        }
        return list;
    }

    // ----- values -----

    /// <summary>Adds to a property (saturating at the integer range); an unknown id is ignored.</summary>
    public void IncreaseAchievementProperty(string? id, int delta)
    {
        var p = FindProperty(id);
        if (p == null) return;
        p.Value = (int)Math.Clamp((long)p.Value + delta, int.MinValue, int.MaxValue);
    }

    /// <summary>Sets a property (its operators are evaluated even when the value is unchanged); an unknown id is ignored.</summary>
    public void SetPropertyValue(string? id, int value)
    {
        var p = FindProperty(id);
        if (p != null) p.Value = value;
    }

    // ----- queries -----

    public Property? FindProperty(string? id) => id != null && m_properties.TryGetValue(id, out var p) ? p : null;
    public Achievement? FindAchievement(string? id) => id != null && m_achievements.TryGetValue(id, out var a) ? a : null;
    public Operator? FindOperator(string? id) => id != null && m_operators.TryGetValue(id, out var o) ? o : null;

    /// <summary>The operator ids in registration order.</summary>
    public IReadOnlyList<string> OperatorIds => m_operatorIds;

    /// <summary>Every achievement's record, in registration order.</summary>
    public List<AchievementModel> GetAllAchievementsData()
    {
        var list = new List<AchievementModel>(m_achievementIds.Count);
        foreach (var id in m_achievementIds) list.Add(m_achievements[id].Data);
        return list;
    }

    /// <summary>
    /// With an empty tag, the achievements without a tag; otherwise those whose tag contains
    /// <paramref name="tag"/>; in registration order.
    /// </summary>
    public List<AchievementModel> GetAllAchievementsDataWithTag(string? tag)
    {
        var list = new List<AchievementModel>();
        foreach (var id in m_achievementIds)
        {
            var data = m_achievements[id].Data;
            var own = data.tag ?? "";
            if (string.IsNullOrEmpty(tag) ? own.Length == 0 : own.Contains(tag, StringComparison.Ordinal)) list.Add(data);
        }
        return list;
    }

    /// <summary>Every property's record, in registration order.</summary>
    public List<PropertyModel> GetAllPropertiesData()
    {
        var list = new List<PropertyModel>(m_propertyIds.Count);
        foreach (var id in m_propertyIds) list.Add(m_properties[id].Data);
        return list;
    }

    /// <summary>The properties registered under exactly this tag, in registration order.</summary>
    public List<PropertyModel> GetAllPropertiesDataWithTag(string? tag)
    {
        var list = new List<PropertyModel>();
        if (tag != null && m_propertiesByTag.TryGetValue(tag, out var props))
            foreach (var p in props) list.Add(p.Data);
        return list;
    }

    /// <summary>The progress of an achievement from 0 to 1; 0 for an unknown id.</summary>
    public float GetAchievementProgress(string? id) => FindAchievement(id)?.GetCurrentProgress() ?? 0f;

    /// <summary>The "cur/tgt" progress text of an achievement; null for an unknown id.</summary>
    public string? GetAchievementProgressString(string? id) => FindAchievement(id)?.GetProgressString();

    // ----- changes -----

    /// <summary>Marks the reward of an achievement as taken; an unknown id is ignored.</summary>
    public void MarkAchievementAsClaimed(string? id)
    {
        var a = FindAchievement(id);
        if (a != null) a.Data.isClaimed = true;
    }

    /// <summary>Resets every achievement registered under exactly this tag, in registration order.</summary>
    public void ResetAchievementsByTag(string? tag)
    {
        if (tag == null || !m_achievementsByTag.TryGetValue(tag, out var list)) return;
        foreach (var a in list.ToArray()) a.Reset();
    }
}
