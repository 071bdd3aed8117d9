using Kestrova.Platform.Social;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The social network's login dialog, drawn by the game: the player types the name of their account on
/// the sandbox network (made on first use) and signs in, or cancels. Back and the close button cancel.
/// </summary>
public sealed class UIPopUpSocialLogin : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_SocialLogin";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    public InputField? m_inputName;
    public Text? m_txtProblem;
    private Action<string?>? m_answer;

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>Asks for a name; the answer comes once (null for a cancel).</summary>
    public void Ask(Action<string?> answer)
    {
        m_answer = answer;
        if (m_txtProblem != null) m_txtProblem.text = "";
        if (m_inputName != null)
        {
            m_inputName.text = "";
            m_inputName.ActivateInputField();
        }
    }

    /// <summary>The sign-in button: a name of 1 to 32 characters goes on; an empty one is asked for again.</summary>
    public void OnButtonSignIn()
    {
        var name = (m_inputName?.text ?? "").Trim();
        if (name.Length == 0 || name.Length > 32 || name.Any(char.IsControl))
        {
            if (m_txtProblem != null) m_txtProblem.text = MenuTexts.Get("SOCIAL_LOGIN_NAME_NEEDED", "Type a name of 1 to 32 characters.");
            return;
        }
        Answer(name);
        base.ClosePopUp(true, false);
    }

    public void OnButtonCancel() => ClosePopUp(true, false);

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!IsShown) return;
        Answer(null);
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    private void Answer(string? name)
    {
        var answer = m_answer;
        m_answer = null;
        answer?.Invoke(name);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpSocialLogin>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        MenuTexts.Bind(layout.Title(""), "SOCIAL_LOGIN_TITLE", "Sign in");
        MenuTexts.Bind(layout.Body("", 2), "SOCIAL_LOGIN_BODY", "Type your name on the Lumaret network. A new name makes a new account.");
        var slot = layout.Slot(Style.ButtonHeight, "Name");
        var input = UIFactory.CreateInputField(slot, "NameInput", new Vector2(layout.InnerWidth, Style.ButtonHeight), "", Style.FontBody,
            Style.SecondaryButton, Style.TextPrimary, Style.TextHint);
        ((RectTransform)input.transform).Stretch();
        input.characterLimit = 32;
        input.caretColor = Style.Cyan;
        if (input.placeholder is Text ph) MenuTexts.Bind(ph, "SOCIAL_LOGIN_PLACEHOLDER", "Your name");
        popup.m_inputName = input;
        var problem = layout.Body("", 1);
        problem.color = Style.Magenta;
        popup.m_txtProblem = problem;
        var (signIn, cancel) = layout.ButtonRow("", popup.OnButtonSignIn, "", popup.OnButtonCancel);
        if (PopupKit.LabelOf(signIn) is { } a) MenuTexts.Bind(a, "SIGN_IN", "Sign in");
        if (PopupKit.LabelOf(cancel) is { } b) MenuTexts.Bind(b, "CANCEL", "Cancel");
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}

/// <summary>
/// The social SDK's login dialog: the game's popup, shown above everything while the loading overlay steps
/// aside, which comes back once a name was typed.
/// </summary>
public sealed class SocialLoginPrompt : ISocialLoginPrompt
{
    public void Ask(IReadOnlyList<string> permissions, Action<string?> answer)
    {
        if (!UIPopUpManager.HasInstance)
        {
            answer(null);
            return;
        }
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OffLoadingScreen(false, false);
        var popup = UIPopUpManager.Instance.CreatePopUp<UIPopUpSocialLogin>(UIPopUpSocialLogin.Template, PopUpAppearType.ScaleSmallToBig);
        if (popup is null)
        {
            answer(null);
            return;
        }
        popup.Ask(name =>
        {
            if (name is not null && LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(null, null, false);
            answer(name);
        });
    }
}
