using System.Globalization;

namespace Achievement;

/// <summary>
/// An achievement watched live: it holds the operator of each of its conditions and unlocks when all
/// of them are done. An operator that stops being done leaves an unlocked achievement unlocked.
/// </summary>
public sealed class Achievement
{
    private readonly AchievementManager m_manager;
    // One entry per condition that got an operator, in condition order (attaching stops at the first
    // condition whose property is unknown, so this may be shorter than the condition list).
    private readonly List<Operator> m_operators = new();
    private int m_TotalOperator;
    private int m_OperatorCompleted;
    private bool m_attached;

    private Achievement(AchievementModel data, AchievementManager manager)
    {
        Data = data;
        m_manager = manager;
    }

    public AchievementModel Data { get; }
    public string ID => Data.ID;
    public AchievementManager Manager => m_manager;

    /// <summary>The number of conditions.</summary>
    public int TotalOperator => m_TotalOperator;

    /// <summary>The number of done operators found at the last check.</summary>
    public int OperatorCompleted => m_OperatorCompleted;

    /// <summary>The operators attached, one per condition in order (fewer when a condition's property is unknown).</summary>
    public IReadOnlyList<Operator> Operators => m_operators;

    /// <summary>Raised each time the last of its conditions becomes done (also when already unlocked).</summary>
    public event Action<Achievement>? OnAchievementCompleted;

    /// <summary>
    /// Makes the achievement of a record; null when the record or the manager is missing. A record that
    /// is not unlocked yet gets its operators from the manager at once.
    /// </summary>
    public static Achievement? CreateAchievement(AchievementModel? data, AchievementManager? manager)
    {
        if (data == null || manager == null) return null;
        var achievement = new Achievement(data, manager);
        if (!data.isUnlocked) achievement.AttachOperators();
        return achievement;
    }

    private void AttachOperators()
    {
        m_attached = true;
        m_operators.Clear();
        var conditions = Data.listConditions;
        if (conditions == null) return;
        m_TotalOperator = conditions.Count;
        m_OperatorCompleted = 0;
        foreach (var condition in conditions)
        {
            var op = condition == null ? null : m_manager.GetOperator(condition);
            if (op == null) break;
            op.SetOperatorCompleteCallBack(OnOperatorDone);
            op.SetOperatorUndoneCallback(OnOperatorUndone);
            m_operators.Add(op);
        }
    }

    private void OnOperatorDone(Operator op)
    {
        int done = 0;
        foreach (var o in m_operators)
            if (o.IsCompleted) done++;
        m_OperatorCompleted = done;
        if (done == m_TotalOperator && m_operators.Count == m_TotalOperator)
        {
            Data.isUnlocked = true;
            OnAchievementCompleted?.Invoke(this);
        }
    }

    // A condition that stops holding does not take an unlock back.
    private void OnOperatorUndone(Operator op) { }

    /// <summary>
    /// Progress from 0 to 1: each condition weighs 1/n; a done one counts whole, any other by the share
    /// of its target its last seen value reached (never outside 0..1; nothing for a target of 0 or below
    /// or for a "below" condition, whose value has to come down rather than up).
    /// </summary>
    public float GetCurrentProgress()
    {
        if (!m_attached) return Data.isUnlocked ? 1f : 0f;
        int n = m_TotalOperator;
        if (n < 1) return 0f;
        float share = 1f / n;
        float progress = 0f;
        foreach (var op in m_operators)
        {
            if (op.IsCompleted)
            {
                progress += share;
                continue;
            }
            // A value that must come down has no share until it holds.
            if (op.Data.expressionString == Operator.EXPRESSION_BELOW) continue;
            int target = op.Data.targetValue;
            if (target <= 0) continue;
            progress += Math.Clamp((float)op.currentValue / target, 0f, 1f) * share;
        }
        return progress;
    }

    /// <summary>"cur/tgt": the summed last seen values (capped at the summed targets) over the summed targets.</summary>
    public string GetProgressString()
    {
        long target = 0;
        foreach (var c in Data.listConditions ?? new List<OperatorModel>())
            if (c != null) target += c.targetValue;
        long current;
        if (!m_attached)
        {
            current = Data.isUnlocked ? target : 0;
        }
        else
        {
            current = 0;
            foreach (var op in m_operators) current += op.currentValue;
        }
        return Math.Min(current, target).ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Clears the unlocked and claimed flags and resets the operator of each condition in order, which
    /// returns their properties to their initial values and evaluates every operator on them again.
    /// An achievement that was made already unlocked gets its operators first, so it can unlock again.
    /// </summary>
    public void Reset()
    {
        Data.isUnlocked = false;
        Data.isClaimed = false;
        if (!m_attached) AttachOperators();
        // The list may grow during the resets (never here, but listeners run in between): iterate a copy.
        foreach (var op in m_operators.ToArray()) op.Reset();
    }
}
