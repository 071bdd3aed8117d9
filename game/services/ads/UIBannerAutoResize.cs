using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Fits a screen's main board to the space a banner would take. No banner is shown, so the board and the
/// banner slots keep the scene's layout; only the banner fillers are hidden. All fields are scene data.
/// </summary>
public sealed class UIBannerAutoResize : Behaviour
{
    /// <summary>Fit the board when the screen starts.</summary>
    public bool m_isAutoResize = true;
    public Canvas? m_mainCanvas;
    /// <summary>The board that gives way to a banner.</summary>
    public RectTransform? m_boardResizer;
    /// <summary>The slot of a top banner.</summary>
    public RectTransform? m_topAd;
    /// <summary>The slot of a bottom banner.</summary>
    public RectTransform? m_bottomAd;
    /// <summary>The filler above the top slot (optional).</summary>
    public GameObject? m_topSafeArea;

    protected override void Start()
    {
        if (m_isAutoResize) ResizeBoard();
    }

    /// <summary>The board, the banner slots and their sizes stay as laid out (no banner is shown); then the filler step.</summary>
    public void ResizeBoard() => SetupTopOptional();

    /// <summary>Hides the top filler when no banner is available, and the top slot when remote configuration turns the banner display off.</summary>
    public void SetupTopOptional()
    {
        if (!AdsManager.Instance.IsBannerAvailable() && m_topSafeArea != null) m_topSafeArea.SetActive(false);
        if (RemoteConfigStore.Current.BannerDisableDisplay && m_topAd != null) m_topAd.gameObject.SetActive(false);
    }
}
