namespace Kestrova.Lumaret;

/// <summary>The online services' popup templates: the social login dialog and the account-sync choice.</summary>
public static class OnlinePopups
{
    public static void RegisterTemplates()
    {
        if (Resources.LoadPrefab(UIPopUpSocialLogin.TEMPLATE_PATH) == null) Resources.RegisterPrefab(UIPopUpSocialLogin.TEMPLATE_PATH, UIPopUpSocialLogin.Template);
        if (Resources.LoadPrefab(UIPopUpAccountSync.TEMPLATE_PATH) == null) Resources.RegisterPrefab(UIPopUpAccountSync.TEMPLATE_PATH, UIPopUpAccountSync.Template);
    }
}
