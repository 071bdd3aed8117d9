namespace Kestrova.Lumaret;

/// <summary>The reward popups' templates, registered under the resource paths the scenes open them by.</summary>
public static class RewardPopups
{
    /// <summary>
    /// Registers the daily reward ("Prefabs/UI_PopUp_DailyReward", which the home scene's start-up chain opens),
    /// the wheel of fortune, the coin popup and the result gift. Safe to call more than once.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterPrefab(UIPopUpDailyReward.POPUP_PATH, UIPopUpDailyReward.Template);
        Resources.RegisterPrefab(WheelOfFortuneManager.POPUP_PATH, WheelOfFortuneManager.Template);
        Resources.RegisterPrefab(UIPopUpCoin.POPUP_PATH, UIPopUpCoin.Template);
        Resources.RegisterPrefab(UIPopUpFreeGiftGameResult.POPUP_PATH, UIPopUpFreeGiftGameResult.Template);
    }
}
