using System.Globalization;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The account-sync choice: the device's profile and the cloud's side by side (level, stars, crowns and
/// unlocked songs). Index 1 keeps the device's profile and writes it over the cloud copy; any other index
/// takes the cloud copy. Either choice settles the sign-in's sync and reloads the game. Neither a close
/// button nor the Back key dismisses it.
/// </summary>
public sealed partial class UIPopUpAccountSync : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_SyncAccount";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    public UserDataModel? currentUserData;
    public UserDataModel? newUserData;
    public Text? m_txtCurrentLevel, m_txtCurrentSongUnlocked, m_txtCurrentStar, m_txtCurrentCrown;
    public Text? m_txtNewLevel, m_txtNewSongUnlocked, m_txtNewStar, m_txtNewCrown;

    /// <summary>The choice made, once made (a second press does nothing).</summary>
    public int? Chosen { get; private set; }

    public void SetUp() => UpdateView();

    public override void UpdateView()
    {
        Fill(currentUserData, m_txtCurrentLevel, m_txtCurrentSongUnlocked, m_txtCurrentStar, m_txtCurrentCrown);
        Fill(newUserData, m_txtNewLevel, m_txtNewSongUnlocked, m_txtNewStar, m_txtNewCrown);
    }

    private static void Fill(UserDataModel? d, Text? level, Text? songs, Text? stars, Text? crowns)
    {
        if (d is null) return;
        if (level != null) level.text = d.Level.ToString(CultureInfo.InvariantCulture);
        if (stars != null) stars.text = d.GetTotalStar().ToString(CultureInfo.InvariantCulture);
        if (crowns != null) crowns.text = d.GetTotalCrown().ToString(CultureInfo.InvariantCulture);
        if (songs != null) songs.text = ScriptLocalization.SONG_UNLOCKED + ": " + d.ListSongBoughtID.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The two choice buttons.</summary>
    public void OnButtonChoose(int index)
    {
        if (Chosen is not null || currentUserData is null || newUserData is null) return;
        Chosen = index;
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(null, null, false);
        Choose(index, currentUserData, newUserData);
    }

    /// <summary>
    /// Applies a choice: the sync is settled, then index 1 makes the local profile the profile and writes it
    /// to the cloud; any other index makes the cloud copy the profile (nothing more is written to the cloud).
    /// </summary>
    public static void Choose(int index, UserDataModel local, UserDataModel cloud)
    {
        FirebaseController.OnSyncSettled();
        if (index == 1)
        {
            ProfileManager.Instance.SyncData(local);
            if (FirebaseController.HasInstance) FirebaseController.Instance.SaveUserData(JsonUtil.ToJson(ProfileManager.Instance.UserData));
        }
        else
        {
            ProfileManager.Instance.SyncData(cloud);
        }
    }

    /// <summary>The popup stays until the player chooses.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false) { }
}
