namespace Kestrova.Lumaret;

/// <summary>
/// The start tile placed in the scene: a tap on it starts the game (unless a notification popup or the
/// loading overlay is up), and it goes away for the rest of the game.
/// </summary>
public sealed class NoteStart : NoteSimple
{
    public IInGameThemes? themesController;
    public StartTileRenderer? startFace;

    public void SetupGameController(LumaretGamePlay controller) => m_gameController = controller;

    public override void OnPress(TouchCover? touch, Vector3? position = null)
    {
        if (GameServices.Popups.IsStartBlocked() || !isClickable || m_gameController == null) return;
        if (!m_gameController.CanStartGame) return;
        themesController?.LogThemeInUse();
        m_gameController.StartGame(-1f);
        isClickable = false;
        gameObject.SetActive(false);
    }

    /// <summary>Shows the start tile again, ready for a tap (a new game in the same scene).</summary>
    public void Show()
    {
        isClickable = true;
        isFinish = false;
        gameObject.SetActive(true);
    }

    public override void ChangeThemes(TileTheme theme)
    {
        m_theme = theme ?? TileTheme.Default;
        if (startFace != null) startFace.colors = m_theme.Start;
    }
}
