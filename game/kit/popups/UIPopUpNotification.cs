using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The shared notification popup: a title, a message and one button. The action given with the texts runs
/// once the popup has been hidden, whichever way it was closed (its button, its cross or the Back key).
/// </summary>
public sealed class UIPopUpNotification : UIPopUp
{
    /// <summary>The term of the button's label; reads as "OK" where the tables have no text for it.</summary>
    public const string TERM_OK = "OK";

    private static Prefab? s_template;

    public Text? m_txtTitle;
    public Text? m_txtDescription;
    public Button? m_btnConfirm;
    public Action? m_actionConfirm;

    /// <summary>The popup's template: a panel with the title, the message, the confirm button and the cross.</summary>
    public static Prefab Template => s_template ??= new Prefab(UIPopUpManager.NOTIFICATION_TEMPLATE, Build);

    /// <summary>The title shown.</summary>
    public string Title => m_txtTitle?.text ?? "";

    /// <summary>The message shown.</summary>
    public string Description => m_txtDescription?.text ?? "";

    /// <summary>Sets the two texts and keeps the action for the close.</summary>
    public void SetUp(string title, string description, Action? action)
    {
        if (m_txtTitle != null) m_txtTitle.text = title ?? "";
        if (m_txtDescription != null) m_txtDescription.text = description ?? "";
        m_actionConfirm = action;
    }

    /// <summary>The base close; then the notification flag clears and the kept action runs (once).</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!IsShown) return;
        base.ClosePopUp(hasSound, closeByButtonBack);
        if (Manager != null && !Manager.IsDestroyed) Manager.IsShowNotify = false;
        var action = m_actionConfirm;
        m_actionConfirm = null;
        Helpers.Callback(action);
    }

    /// <summary>The confirm button and the cross.</summary>
    public void OnButtonClose() => ClosePopUp(true, false);

    public override void OnButtonClosePopUp() => OnButtonClose();

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpNotification>(UIPopUpManager.NOTIFICATION_TEMPLATE);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        layout.Space(12);
        popup.m_txtTitle = layout.Title("");
        popup.m_txtDescription = layout.Body("", lines: 4);
        layout.Space(8);
        popup.m_btnConfirm = layout.Primary(ScriptLocalization.Get(TERM_OK), popup.OnButtonClose);
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}
