/// <summary>Where the achievement service keeps its texts and pays its rewards.</summary>
public static class ProfileAchievementStore
{
    /// <summary>The profile the service uses by default.</summary>
    public static IAchievementProfile Create() => new MemoryAchievementProfile();
}

/// <summary>
/// A profile held in memory: the two texts and the rewards paid, for tools and tests that run the
/// achievement service without the player profile.
/// </summary>
public sealed class MemoryAchievementProfile : IAchievementProfile
{
    public string AchievementPropertiesValue { get; set; } = "";
    public string AchievementUserValue { get; set; } = "";
    public int Coin { get; private set; }
    public int Diamond { get; private set; }
    public int Life { get; private set; }

    public void AddCoin(int value) => Coin += value;
    public void AddDiamond(int value) => Diamond += value;
    public void AddLife(int value) => Life += value;
}
