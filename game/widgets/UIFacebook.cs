namespace Kestrova.Lumaret;

/// <summary>
/// The pair of sign-in and sign-out buttons on a menu: the sign-in objects show while the player can sign
/// in, the sign-out object while they are logged in; with the social functions switched off neither shows.
/// It refreshes when it starts and on FirebaseSignIn, FirebaseSignOut and FacebookIsLoggedIn.
/// </summary>
public sealed class UIFacebook : Behaviour
{
    public List<GameObject> btnLogin = new();
    public GameObject? btnLogOut;
    private bool m_listening;

    protected override void Start() => UpdateUI(false);

    protected override void OnEnable()
    {
        if (m_listening) return;
        m_listening = true;
        this.RegisterListener(EventID.FirebaseSignIn, OnSignInFB);
        this.RegisterListener(EventID.FirebaseSignOut, OnSignOutFB);
        this.RegisterListener(EventID.FacebookIsLoggedIn, OnSignInFB);
        UpdateUI(false);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.FirebaseSignIn, OnSignInFB);
        this.RemoveListener(EventID.FirebaseSignOut, OnSignOutFB);
        this.RemoveListener(EventID.FacebookIsLoggedIn, OnSignInFB);
    }

    public void OnSignInFB(object? sender) => UpdateUI(true);
    public void OnSignOutFB(object? sender) => UpdateUI(false);

    public void UpdateUI(bool isLogin)
    {
        _ = isLogin;
        bool disabled = GameServices.Social.IsSocialDisabled();
        bool logged = GameServices.Social.IsSocialLoggedIn();
        foreach (var b in btnLogin) if (b != null && !b.IsDestroyed) b.SetActive(!disabled && !logged);
        if (btnLogOut != null && !btnLogOut.IsDestroyed) btnLogOut.SetActive(!disabled && logged);
    }

    /// <summary>The sign-in button.</summary>
    public void OnButtonSignInFB()
    {
        KitServices.Sounds.PlayButtonSoundIfUp();
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(null, null, false);
        GameServices.Social.SignInSocial();
    }

    /// <summary>The sign-out button.</summary>
    public void OnButtonSignOutFB()
    {
        KitServices.Sounds.PlayButtonSoundIfUp();
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(null, null, false);
        GameServices.Social.SignOutSocial();
    }
}
