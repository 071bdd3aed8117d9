using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Base of every popup. Popups are shown through the scene's <see cref="UIPopUpManager"/>, which makes each
/// one once from its template and afterwards only hides and shows it again. The steps a popup may fill:
/// <list type="number">
/// <item>the first-creation step (<see cref="Awake"/>, once): wires the close button, when there is one;</item>
/// <item>the shown step (<see cref="OnEnable"/>, each time it becomes visible): <see cref="UpdateView"/>, then <see cref="TrackingShowPopup"/>;</item>
/// <item><see cref="UpdateView"/>: fills the contents;</item>
/// <item><see cref="ClosePopUp"/>;</item>
/// <item><see cref="TrackingShowPopup"/> and <see cref="TrackingClosePopup"/>: analytics of showing and closing, empty here.</item>
/// </list>
/// A shown popup has one entry of its own on the back-button stack; whichever way it closes, that entry
/// (and no other) goes.
/// </summary>
public class UIPopUp : Behaviour
{
    /// <summary>The optional close button (template data).</summary>
    public Button? btnClosePopUp;

    private Action? m_backAction;

    /// <summary>The manager that made this popup (null for a popup placed by hand).</summary>
    public UIPopUpManager? Manager { get; internal set; }

    /// <summary>True while the popup is visible.</summary>
    public bool IsShown => !IsDestroyed && gameObject.activeSelf;

    /// <summary>This popup's entry on the back-button stack: closing it as the Back key does.</summary>
    internal Action BackAction => m_backAction ??= CloseByBackKey;

    /// <summary>The first-creation step: wires the close button.</summary>
    protected override void Awake()
    {
        if (btnClosePopUp != null) btnClosePopUp.onClick.AddListener(OnButtonClosePopUp);
    }

    /// <summary>The shown step: the contents, then the showing's analytics.</summary>
    protected override void OnEnable()
    {
        UpdateView();
        TrackingShowPopup();
    }

    /// <summary>Fills the popup's contents; popups override it.</summary>
    public virtual void UpdateView() { }

    /// <summary>
    /// Closes the popup: the button sound when <paramref name="hasSound"/>, hidden through its manager
    /// (which drops its back-button entry and the dim background when nothing else shows), then the closing's
    /// analytics. <paramref name="closeByButtonBack"/> tells that the Back key already took the entry.
    /// A popup that is not shown is left alone.
    /// </summary>
    public virtual void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!IsShown) return;
        if (hasSound && KitServices.Sounds.IsUp) KitServices.Sounds.PlayButtonSound();
        if (Manager != null && !Manager.IsDestroyed) Manager.DisablePopUp(gameObject);
        else
        {
            gameObject.SetActive(false);
            UIPopUpManager.RemoveBackEntry(this);
        }
        TrackingClosePopup();
    }

    /// <summary>Logs the popup's showing; empty unless a popup fills it.</summary>
    public virtual void TrackingShowPopup() { }

    /// <summary>Logs the popup's closing; empty unless a popup fills it.</summary>
    public virtual void TrackingClosePopup() { }

    /// <summary>The close button: closes with the sound.</summary>
    public virtual void OnButtonClosePopUp() => ClosePopUp(true, false);

    private void CloseByBackKey()
    {
        if (IsShown) ClosePopUp(false, true);
    }
}
