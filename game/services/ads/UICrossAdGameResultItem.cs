using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A result-screen item promoting another game of the configuration's cross-promotion list: its icon,
/// publisher and description; a tap opens its link. The icon is the packaged picture "CrossAd/" + ID (a
/// registered texture, or that path plus ".png" among the resources), else "CrossAd/" + ID + ".png" in the
/// data folder; when neither exists the item hides and the icon is downloaded for the next set-up.
/// </summary>
public sealed class UICrossAdGameResultItem : Behaviour
{
    public const string ICON_FOLDER = "CrossAd";
    public const string OPEN_PLACE = "gameresult";

    /// <summary>Scene data: the icon and the two texts.</summary>
    public Image? m_imgIcon;
    public Text? m_txtDescription;
    public Text? m_txtPublisher;

    private Behaviour? m_resultController;
    private CrossAdDataModel? m_adData;

    /// <summary>The record on show, once set up.</summary>
    public CrossAdDataModel? AdData => m_adData;

    /// <summary>Fills the item from a record (the result screen passes itself as <paramref name="resultController"/>).</summary>
    public void Setup(Behaviour? resultController, CrossAdDataModel adData)
    {
        ArgumentNullException.ThrowIfNull(adData);
        m_resultController = resultController;
        m_adData = adData;
        if (m_txtDescription != null) m_txtDescription.text = adData.Description ?? "";
        if (m_txtPublisher != null) m_txtPublisher.text = adData.Publisher ?? "";

        var texture = LoadIcon(adData.ID);
        if (texture == null)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        if (m_imgIcon != null)
        {
            m_imgIcon.sprite = Sprite.Create(texture);
            m_imgIcon.preserveAspect = true;
        }
    }

    /// <summary>The item's button: marks the game as opened, opens its link and logs it, through the game hub.</summary>
    public void OnButtonClick()
    {
        if (m_adData == null) return;
        AdsScreens.Overlay.OpenCrossAd(m_adData.ID, m_adData.Url, OPEN_PLACE);
    }

    /// <summary>The icon texture, or null after asking for its download.</summary>
    private static Texture2D? LoadIcon(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        string relative = ICON_FOLDER + "/" + id;
        // Ids come from a downloaded configuration: they must stay inside the resource and data folders.
        if (!Resources.IsSafe(relative) || !SaveStore.IsValidKey(relative + ".png")) return null;

        if (Resources.LoadAsset<Texture2D>(relative) is { } registered) return registered;
        var packaged = Resources.LoadBytes(relative + ".png");
        if (packaged != null && AdsScreens.Notices.DecodeImage(packaged) is { } fromPackage) return fromPackage;

        StorageManager.Instance.Initialize();
        if (!StorageManager.TryLocalPath(relative + ".png", out var stored)) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            if (File.Exists(stored) && AdsScreens.Notices.DecodeImage(File.ReadAllBytes(stored)) is { } fromFile) return fromFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cross-promotion icon '{stored}': {e.Message}");
            return null;
        }
        StorageManager.Instance.DownloadFile(relative + ".png", isEncryption: false, downloadSuccess: null, downloadFailed: null,
            downloadProgress: null, isUseURLBackup: false);
        return null;
    }
}
