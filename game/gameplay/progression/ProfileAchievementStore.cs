/// <summary>
/// The player profile as the achievement service sees it: the two texts through the profile's setters
/// (which save the whole profile when a text changed) and the rewards through its currency calls.
/// </summary>
public sealed class ProfileAchievementStore : IAchievementProfile
{
    /// <summary>The profile the service uses by default.</summary>
    public static IAchievementProfile Create() => new ProfileAchievementStore();

    private static ProfileManager Profile => ProfileManager.Instance;

    public string AchievementPropertiesValue
    {
        get => Profile.AchievementPropertiesValue;
        set => Profile.AchievementPropertiesValue = value;
    }

    public string AchievementUserValue
    {
        get => Profile.AchievementUserValue;
        set => Profile.AchievementUserValue = value;
    }

    public void AddCoin(int value) => Profile.AddCoin(value);
    public void AddDiamond(int value) => Profile.AddDiamond(value);
    public void AddLife(int value) => Profile.AddLife(value);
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
