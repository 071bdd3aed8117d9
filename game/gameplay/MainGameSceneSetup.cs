namespace Kestrova.Lumaret;

/// <summary>
/// Makes the play field of <see cref="MainGameScene"/> the game scene: the speed controller with stars,
/// crowns and the audio's pitch in place of the steady speed, the song audio kept to the field, the popup
/// layer, and the play-scene manager that loads the level, handles the first game and routes game overs;
/// with a HUD, the stars and crowns show on it and its backgrounds follow them.
/// </summary>
public static class MainGameSceneSetup
{
    /// <summary>Wires a play field built without loading its level (and its HUD, when it has one); returns the play-scene manager.</summary>
    public static MainGameSceneManager Wire(MainGameSceneParts parts, MainGameHudParts? hud = null)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var game = parts.GamePlay;
        // The speed controller takes the steady one's place on its object, so the parent's scale still applies.
        var speedGo = parts.Speed.gameObject;
        parts.Speed.enabled = false;
        var speed = speedGo.AddComponent<SpeedGameController>();
        speed.m_gameController = game;
        game.m_speedController = speed;
        game.SongAudio = new SyncedSongAudio(game, speed);
        parts.SpeedGame = speed;

        // The manager loads the level; the field's own starter stands aside.
        parts.Starter.loadOnStart = false;
        var popUps = UIPopUpManager.Create();
        var manager = new GameObject("MainGameSceneManager").AddComponent<MainGameSceneManager>();
        manager.m_gameController = game;
        manager.m_levelLoader = parts.LevelLoader;
        manager.m_popUpManager = popUps;
        parts.Manager = manager;

        if (hud != null)
        {
            var display = hud.Hud;
            speed.StarReached += _ => { if (!display.IsDestroyed) display.ProcessShowStar(false); };
            manager.OnHeartTake = () => { if (!display.IsDestroyed) display.OnHeartTake(); };
            if (hud.Themes != null)
            {
                var themes = hud.Themes;
                speed.m_effects = new StarStepEffects(themes)
                {
                    EffectInGame = () => StarStepEffects.Make(themes, ThemeEffects.FirstStarRise),
                    EffectInGame2 = () => StarStepEffects.Make(themes, ThemeEffects.SecondStarFall),
                };
            }
        }
        return manager;
    }
}

/// <summary>
/// The in-game backgrounds of the steps: the first, second and third star and the third crown move the
/// backgrounds on (pictures 1 to 4), the first two stars also start the scene's in-game effects when it has
/// them (rising sparks, then falling stars); within-pass steps go to the theme controller as they are.
/// </summary>
public sealed class StarStepEffects : IStarEffects
{
    private readonly ThemesInGameController m_themes;
    private GameObject? m_effect, m_effect2;

    /// <summary>The scene's first and second in-game effects, made when the first and second star are reached (none by default).</summary>
    public Func<GameObject>? EffectInGame, EffectInGame2;

    /// <summary>An effect of the theme in use, under the theme controller's effect layer.</summary>
    public static GameObject Make(ThemesInGameController themes, Func<InGameThemePalette, Prefab> effect)
    {
        var palette = themes.CurrentThemes?.Palette ?? ThemePalettes.InGame[0];
        return GameObject.Instantiate(effect(palette), themes.m_effectParent);
    }

    public StarStepEffects(ThemesInGameController themes) => m_themes = themes ?? throw new ArgumentNullException(nameof(themes));

    /// <summary>The background (and effect) of the step reached, by the step's index (0 for the first star).</summary>
    public static int BackgroundOfStep(int index) => index switch
    {
        0 => 1,
        1 => 2,
        2 => 3,
        5 => 4,
        _ => 0,
    };

    public void CreateEffectIngame(int index)
    {
        if (m_themes.IsDestroyed) return;
        int background = BackgroundOfStep(index);
        if (background > 0) m_themes.ChangeBackground(background);
        if (index == 0 && (m_effect == null || m_effect.IsDestroyed)) m_effect = EffectInGame?.Invoke();
        if (index == 1 && (m_effect2 == null || m_effect2.IsDestroyed)) m_effect2 = EffectInGame2?.Invoke();
    }

    public void ChangeBGEffect(int step)
    {
        if (!m_themes.IsDestroyed) m_themes.ChangeBGEffect(step);
    }
}
