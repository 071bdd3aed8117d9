// The records of the achievement engine: the definitions read from the packaged tables (which also
// carry the live state the engine writes into them) and the per-player flags the service saves.
// Plain classes of public fields; the JSON keys are the field names.

namespace Achievement;

/// <summary>A counter's definition and its live value.</summary>
public sealed class PropertyModel
{
    public string ID = "";
    /// <summary>The value after a reset.</summary>
    public int initValue;
    public int currentValue;
    /// <summary>Group name; empty for none.</summary>
    public string tag = "";
}

public sealed class PropertyModelList
{
    public List<PropertyModel> listProperties = new();
}

/// <summary>One condition of an achievement: a property compared with a target.</summary>
public sealed class OperatorModel
{
    /// <summary>Overwritten at registration with <see cref="propertyID"/> + <see cref="expressionString"/> + <see cref="targetValue"/>.</summary>
    public string ID = "";
    public string propertyID = "";
    /// <summary>"=" (value at least the target), "&gt;" (above it) or "&lt;" (below it).</summary>
    public string expressionString = "";
    public int targetValue;
    /// <summary>Only the first achievement that attaches to this operator is told of its changes.</summary>
    public bool isSoloUse;
}

public sealed class AchievementRewardModel
{
    /// <summary>"coin", "diamond" or "life" (matched as substrings); other types pay nothing.</summary>
    public string type = "";
    public int value;
}

/// <summary>An achievement's definition and state.</summary>
public sealed class AchievementModel
{
    public string ID = "";
    /// <summary>All of these must hold.</summary>
    public List<OperatorModel> listConditions = new();
    public string title = "";
    /// <summary>A localisation term.</summary>
    public string description = "";
    /// <summary>The name of the icon picture.</summary>
    public string icon = "";
    public List<AchievementRewardModel> listReward = new();
    public bool isActive;
    public bool isHidden;
    public bool isClaimed;
    public bool isUnlocked;
    /// <summary>Group name ("daily" for the daily quests); empty for none.</summary>
    public string tag = "";
}

public sealed class AchievementModelList
{
    public List<AchievementModel> listAchievements = new();
}

/// <summary>The per-player flags of one achievement, as saved in the profile.</summary>
public sealed class AchievementUserModel
{
    public string ID = "";
    public bool IsClaimed;
    public bool IsUnlocked;
}

public sealed class AchievementUserModelList
{
    public List<AchievementUserModel> ListAchievements = new();
}
