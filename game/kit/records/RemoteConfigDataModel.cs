using System.Globalization;
using System.Reflection;

namespace Kestrova;

/// <summary>
/// The game's tuning, one public field per remote-configuration key (field name = key). The same JSON
/// is the save-store entry "RemoteConfigData" and the packaged resource "RemoteConfigData".
/// The constructor gives the built-in defaults; a text default of null means "absent".
/// </summary>
public sealed class RemoteConfigDataModel
{
    public string? ABSegment;
    public string? URLNewGame;
    public bool IsUsePremiumSong;
    public bool IngameUIVer2;
    public int IngameHeartNumber;
    public int IngameDefaultThemes;
    public bool UnlockNextSongIfCompleted;
    public int FirstSongID;
    public int FirstNoteTutorial;
    public string? VIPSongOrder;
    public bool IsForceSongAds;
    public string? SongListCustomAds;
    public bool HomeListSongSavePostion;
    public bool IsSongBigVersion;
    public bool IsSongNewUI;
    public bool IsEUConsent;
    public bool IsWaitingConnection;
    public bool AppOpenEnable;
    public bool AppOpenEnableGameOpen;
    public bool AppOpenEnableFirstTime;
    public bool IsAdsReloadAfterFailed;
    public bool FirstUserShowInterstitial;
    public bool FirstTimeShowContinue;
    public int InterstitialMaxTimePlay;
    public float TimeShowFirstInterstitial;
    public float TimeShowInterstitial;
    public float TimeShowRewardedVideo;
    public float InterstitialTimeWaitLoad;
    public float ContinueTimeWait;
    public bool RewardedWaitLoad;
    public float RewardedTimeWaitLoad;
    public bool RewardedContinueForceShow;
    public int BannerType;
    public int BannerPosition;
    public bool BannerHomeEnable;
    public bool BannerGameEnable;
    public bool BannerDisableDisplay;
    public bool FreeSongByInterstitial;
    public int VIPMaxContinue;
    public float TimeLatencyMusic;
    public float MusicTimeLatencyBluetooth;
    public bool SongDisplayInformationWhenLocked;
    public bool VibrateDefaultEnable;
    /// <summary>Haptic pulse length in milliseconds. Only ever taken from the saved or packaged copy, never from the server.</summary>
    public long VibrationDuration;
    public int VibrationAmplitude;
    public int GameResultSongDisplay;
    public bool GameResultEnableNextAds;
    public float MainGameFirstNoteDistance;
    public float TimeSongDisplayImpression;
    public bool UseLocalNotification;
    public bool IsAdsToUploadSong;
    public bool IngameVfxOldPerfect;
    public string? DailyRewardCoin;
    public bool MG_IsEffectChangeBG;
    public int SongIndex;
    public bool SongUseRegion;
    public bool SongUseCountry;
    public int PopupMenuHomeCountToShow;
    public bool PopupRateUs;
    public bool PopupDailyReward;
    public bool PopupMiniGameInvite;
    public int RateMinStar;
    public int RateMaxCountShow;
    public bool Christmas_EnableUI;
    public bool Christmas_EnableEvent;

    public RemoteConfigDataModel()
    {
        ABSegment = "";
        URLNewGame = null;
        IsUsePremiumSong = false;
        IngameUIVer2 = true;
        IngameHeartNumber = 3;
        IngameDefaultThemes = 0;
        UnlockNextSongIfCompleted = true;
        FirstSongID = -1;
        FirstNoteTutorial = 5;
        VIPSongOrder = null;
        IsForceSongAds = false;
        SongListCustomAds = "";
        HomeListSongSavePostion = false;
        IsSongBigVersion = false;
        IsSongNewUI = true;
        IsEUConsent = false;
        IsWaitingConnection = false;
        AppOpenEnable = false;
        AppOpenEnableGameOpen = false;
        AppOpenEnableFirstTime = false;
        IsAdsReloadAfterFailed = true;
        FirstUserShowInterstitial = false;
        FirstTimeShowContinue = false;
        InterstitialMaxTimePlay = 3;
        TimeShowFirstInterstitial = 0f;
        TimeShowInterstitial = 0f;
        TimeShowRewardedVideo = 0f;
        InterstitialTimeWaitLoad = 2f;
        ContinueTimeWait = 3.8f;
        RewardedWaitLoad = true;
        RewardedTimeWaitLoad = 5f;
        RewardedContinueForceShow = true;
        BannerType = 1;
        BannerPosition = 2;
        BannerHomeEnable = true;
        BannerGameEnable = true;
        BannerDisableDisplay = false;
        FreeSongByInterstitial = false;
        VIPMaxContinue = 5;
        TimeLatencyMusic = 0.1f;
        MusicTimeLatencyBluetooth = 0.2f;
        SongDisplayInformationWhenLocked = false;
        VibrateDefaultEnable = true;
        VibrationDuration = 18;
        VibrationAmplitude = 60;
        GameResultSongDisplay = 6;
        GameResultEnableNextAds = false;
        MainGameFirstNoteDistance = 15f;
        TimeSongDisplayImpression = 3f;
        UseLocalNotification = false;
        IsAdsToUploadSong = false;
        IngameVfxOldPerfect = false;
        DailyRewardCoin = null;
        MG_IsEffectChangeBG = false;
        SongIndex = 0;
        SongUseRegion = true;
        SongUseCountry = true;
        PopupMenuHomeCountToShow = 1;
        PopupRateUs = true;
        PopupDailyReward = true;
        PopupMiniGameInvite = false;
        RateMinStar = 0;
        RateMaxCountShow = 0;
        Christmas_EnableUI = true;
        Christmas_EnableEvent = true;
    }

    private static FieldInfo[]? s_fields;
    private static RemoteConfigDataModel? s_defaults;

    /// <summary>
    /// The values each number may take, as its use allows: outside it a value falls back to the
    /// built-in default. (Counts of hearts that never run out, waits that never end, a first tile
    /// that never comes, latencies of minutes...) Numbers not listed (song ids, the vibration length)
    /// are checked where they are used.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (double Min, double Max)> Ranges = new Dictionary<string, (double, double)>
    {
        [nameof(IngameHeartNumber)] = (1, 10),
        [nameof(IngameDefaultThemes)] = (0, 100),
        [nameof(FirstNoteTutorial)] = (0, 100),
        [nameof(InterstitialMaxTimePlay)] = (0, 100),
        [nameof(TimeShowFirstInterstitial)] = (0, 3600),
        [nameof(TimeShowInterstitial)] = (0, 3600),
        [nameof(TimeShowRewardedVideo)] = (0, 3600),
        [nameof(InterstitialTimeWaitLoad)] = (0, 30),
        [nameof(ContinueTimeWait)] = (1, 30),
        [nameof(RewardedTimeWaitLoad)] = (0, 30),
        [nameof(BannerType)] = (0, 10),
        [nameof(BannerPosition)] = (0, 10),
        [nameof(VIPMaxContinue)] = (0, 100),
        [nameof(TimeLatencyMusic)] = (-1, 1),
        [nameof(MusicTimeLatencyBluetooth)] = (-1, 1),
        [nameof(VibrationAmplitude)] = (1, 255),
        [nameof(GameResultSongDisplay)] = (0, 20),
        [nameof(MainGameFirstNoteDistance)] = (0, 60),
        [nameof(TimeSongDisplayImpression)] = (0, 60),
        [nameof(SongIndex)] = (0, 1000),
        [nameof(PopupMenuHomeCountToShow)] = (0, 100),
        [nameof(RateMinStar)] = (0, 6),
        [nameof(RateMaxCountShow)] = (0, 100),
    };

    private static RemoteConfigDataModel Defaults => s_defaults ??= new RemoteConfigDataModel();

    /// <summary>Whether a value may stand in a field: inside its range, and for the update link an http or https address.</summary>
    public static bool IsAllowed(string field, object? value)
    {
        if (field == nameof(URLNewGame))
            return value is not string url || url.Length == 0 || Kestrova.Platform.Net.HttpFetcher.TryParseHttpUrl(url, out _);
        if (!Ranges.TryGetValue(field, out var range)) return true;
        double number = value switch
        {
            int i => i,
            float f => f,
            long l => l,
            _ => double.NaN,
        };
        return number >= range.Min && number <= range.Max;
    }

    /// <summary>
    /// Puts every value that may not stand (see <see cref="IsAllowed"/>) back to its built-in default, as
    /// for a saved or packaged copy written by another version. Returns the names of the fields changed.
    /// </summary>
    public List<string> KeepInRange()
    {
        var changed = new List<string>();
        foreach (var field in Fields)
        {
            if (IsAllowed(field.Name, field.GetValue(this))) continue;
            field.SetValue(this, field.GetValue(Defaults));
            changed.Add(field.Name);
        }
        if (changed.Count > 0) Log.Warning("remote configuration values out of range, back to their defaults: " + string.Join(", ", changed));
        return changed;
    }

    /// <summary>The record's public fields in declaration order: the remote keys, in the order they are copied.</summary>
    public static IReadOnlyList<FieldInfo> Fields => s_fields ??= typeof(RemoteConfigDataModel)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    /// <summary>
    /// Copies served values into this record, field by field in declaration order. <paramref name="lookup"/>
    /// gives the served text of a key, or null when the server holds no value for it; such a key keeps
    /// its current value, as does a value that does not convert to the field's type (see
    /// <see cref="RemoteConfigValue"/>). A value outside what its field allows (see <see cref="Ranges"/>;
    /// an update link that is not http or https) gives the field its built-in default.
    /// <see cref="VibrationDuration"/> is never taken.
    /// Returns the names of the fields that were written.
    /// </summary>
    public List<string> ApplyServedValues(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        var written = new List<string>();
        foreach (var field in Fields)
        {
            string? text;
            try { text = lookup(field.Name); }
            catch (Exception e)
            {
                Log.Exception(e, "remote value " + field.Name);
                continue;
            }
            if (text == null) continue;
            if (!RemoteConfigValue.TryConvert(field.FieldType, text, out var value)) continue;
            if (!IsAllowed(field.Name, value))
            {
                Log.Warning($"served remote value {field.Name} = '{text}' is out of range; the default stands");
                value = field.GetValue(Defaults);
            }
            field.SetValue(this, value);
            written.Add(field.Name);
        }
        return written;
    }
}

/// <summary>
/// The conversions of served remote-configuration texts to the record's field types. Each returns
/// false for a text that does not convert; the caller then keeps the field as it was.
/// </summary>
public static class RemoteConfigValue
{
    private static readonly string[] s_trueWords = { "1", "true", "t", "yes", "y", "on" };
    private static readonly string[] s_falseWords = { "0", "false", "f", "no", "n", "off", "" };

    /// <summary>A whole word, any case: 1, true, t, yes, y, on are true; 0, false, f, no, n, off and "" are false.</summary>
    public static bool TryParseSwitch(string? text, out bool value)
    {
        value = false;
        if (text == null) return false;
        foreach (var w in s_trueWords)
            if (string.Equals(text, w, StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        foreach (var w in s_falseWords)
            if (string.Equals(text, w, StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        return false;
    }

    /// <summary>A 64-bit integer (invariant rules) cut to its low 32 bits; "1.5", letters and "" fail.</summary>
    public static bool TryParseInteger(string? text, out int value)
    {
        value = 0;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wide)) return false;
        value = unchecked((int)wide);
        return true;
    }

    /// <summary>
    /// A 64-bit floating-point number (invariant rules, point as decimal separator) narrowed to 32 bits.
    /// NaN, infinities and values beyond the 32-bit range fail: no tuning value may be unbounded.
    /// </summary>
    public static bool TryParseDecimal(string? text, out float value)
    {
        value = 0f;
        if (!double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var wide))
            return false;
        var narrow = (float)wide;
        if (!float.IsFinite(narrow)) return false;
        value = narrow;
        return true;
    }

    /// <summary>
    /// Converts a served text to a field type: text unchanged, switch, integer or decimal as above.
    /// Any other type (the 64-bit <see cref="RemoteConfigDataModel.VibrationDuration"/>) is never converted.
    /// </summary>
    public static bool TryConvert(Type fieldType, string? text, out object? value)
    {
        value = null;
        if (text == null) return false;
        if (fieldType == typeof(string)) { value = text; return true; }
        if (fieldType == typeof(bool))
        {
            if (!TryParseSwitch(text, out var b)) return false;
            value = b;
            return true;
        }
        if (fieldType == typeof(int))
        {
            if (!TryParseInteger(text, out var i)) return false;
            value = i;
            return true;
        }
        if (fieldType == typeof(float))
        {
            if (!TryParseDecimal(text, out var f)) return false;
            value = f;
            return true;
        }
        return false;
    }
}
