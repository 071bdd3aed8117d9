using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The top bar's look, drawn in code: the avatar in a cyan ring with the red dot at its shoulder, "Lv." and the
/// level in bold over a thin experience bar, and the coin counter in a pill with the gold coin. The fly-effect
/// icons are the bar's last children, so they pass over everything the bar covers.
/// </summary>
public static class TopBarView
{
    /// <summary>Height of the bar below the top safe area, canvas units.</summary>
    public const float HEIGHT = 196f;

    private static Prefab? s_template;

    /// <summary>The bar's template: a band across the top of its parent.</summary>
    public static Prefab Template => s_template ??= new Prefab("UIUserDisplay", () => Build().gameObject);

    /// <summary>A top bar under a parent (a full-width band at its top, <paramref name="topInset"/> below the edge).</summary>
    public static UIUserDisplay Create(Transform parent, float topInset = 0f)
    {
        var go = GameObject.Instantiate(Template, parent);
        var rt = (RectTransform)go.transform;
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, HEIGHT), new Vector2(0, -topInset));
        return go.GetComponent<UIUserDisplay>()!;
    }

    private static UIUserDisplay Build()
    {
        var go = new GameObject("TopBar", new RectTransform());
        var root = (RectTransform)go.transform;
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, HEIGHT), Vector2.Zero);
        var bar = go.AddComponent<UIUserDisplay>();

        // ----- avatar (the profile button) -----
        const float avatar = 128f;
        var avatarRt = UIKit.Place(root, "Avatar", new Vector2(0, 0.5f), new Vector2(avatar + 20, avatar + 20), new Vector2(40 + (avatar + 20) / 2f, 0), new Vector2(0.5f, 0.5f));
        var ring = MenuKit.Image(avatarRt, MenuKit.GradientRing(Style.Cyan, Style.Magenta, 256, 12f), Color.white, true);
        var pic = MenuKit.Image(avatarRt.transform, "Picture", SpriteFactory.Circle(128), Color.white, new Vector2(0.5f, 0.5f), new Vector2(avatar, avatar), Vector2.Zero);
        pic.preserveAspect = true;
        bar.m_imgAvatar = pic;
        bar.m_btnProfile = MenuKit.MakeButton(avatarRt, ring, () => { });
        var dot = UIKit.Place(avatarRt, "RedDot", new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(avatar * 0.38f, avatar * 0.38f));
        MenuKit.Image(dot, SpriteFactory.Circle(64), Color.Hex("#1B1440"));
        MenuKit.Image(dot.transform, "Fill", SpriteFactory.Circle(64), Style.Red, new Vector2(0.5f, 0.5f), new Vector2(30, 30), Vector2.Zero);
        bar.m_objNotifyProfile = dot.gameObject;

        // ----- level and experience -----
        float levelX = 40 + avatar + 20 + 28;
        var level = UIKit.Place(root, "Level", new Vector2(0, 0.5f), new Vector2(300, 120), new Vector2(levelX, 0), new Vector2(0, 0.5f));
        bar.m_objLevel = level.gameObject;
        var lv = MenuKit.Label(level.transform, "Text", "Lv.1", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f),
            new Vector2(300, 60), new Vector2(0, 20), TextAnchor.MiddleLeft);
        lv.rectTransform.pivot = new Vector2(0, 0.5f);
        bar.m_txtLevel = lv;
        var track = UIKit.Place(level, "ExpTrack", new Vector2(0, 0.5f), new Vector2(230, 16), new Vector2(0, -32), new Vector2(0, 0.5f));
        MenuKit.Image(track, SpriteFactory.RoundedRect(7), new Color(1, 1, 1, 0.14f));
        var fill = MenuKit.Image(MenuKit.Stretched(track, "Fill"), UIKit.GradientPill(Style.Cyan, MenuKit.PrimaryDeep, 16, UIKit.MenuPillSheen), Color.white);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        bar.m_imgExpFill = fill;

        // ----- coins -----
        var coin = UIKit.Place(root, "Coins", new Vector2(1, 0.5f), new Vector2(310, 96), new Vector2(-40, 0), new Vector2(1, 0.5f));
        MenuKit.Image(coin, SpriteFactory.RoundedRect(47), new Color(0.04f, 0.03f, 0.14f, 0.45f));
        MenuKit.Image(MenuKit.Stretched(coin, "Outline"), MenuKit.RoundedOutline(47, 2.5f), Style.Gold.WithAlpha(0.35f));
        var coinIcon = UIKit.Place(coin, "CoinIcon", new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(10 + 38, 0), new Vector2(0.5f, 0.5f));
        CoinPicture(coinIcon);
        bar.m_objCoin = coinIcon.gameObject;
        var coinText = MenuKit.Label(coin.transform, "Text", "0", Style.FontHeading - 4, Style.TitleFont, Style.TextPrimary, new Vector2(1, 0.5f),
            new Vector2(200, 60), new Vector2(-30, 0), TextAnchor.MiddleRight);
        coinText.rectTransform.pivot = new Vector2(1, 0.5f);
        bar.m_txtCoin = coinText;

        // ----- fly-effect icons, over everything -----
        var exp = UIKit.Place(root, "EffectExp", new Vector2(0.5f, 0.5f), new Vector2(96, 96), Vector2.Zero);
        MenuKit.Image(exp.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Cyan.WithAlpha(0.55f), new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
        MenuKit.Image(exp.transform, "Star", Icons.Star(), Style.Gold, new Vector2(0.5f, 0.5f), new Vector2(88, 88), Vector2.Zero).preserveAspect = true;
        bar.effectExpAdded = exp.gameObject;
        var coinFx = UIKit.Place(root, "EffectCoin", new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero);
        MenuKit.Image(coinFx.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Gold.WithAlpha(0.5f), new Vector2(0.5f, 0.5f), new Vector2(140, 140), Vector2.Zero);
        var fxCoin = UIKit.Place(coinFx, "Coin", new Vector2(0.5f, 0.5f), new Vector2(80, 80), Vector2.Zero);
        CoinPicture(fxCoin);
        bar.effectCoinAdded = coinFx.gameObject;
        return bar;
    }

    /// <summary>A gold coin: the coin icon over a darker rim, with a light glint.</summary>
    public static void CoinPicture(RectTransform rt)
    {
        var size = rt.sizeDelta;
        MenuKit.Image(rt.transform, "Rim", SpriteFactory.Circle(128), Color.Hex("#E0A030"), new Vector2(0.5f, 0.5f), size * 0.92f, new Vector2(0, -size.Y * 0.03f));
        var face = MenuKit.Image(rt.transform, "Face", Icons.Coin(), Style.Gold, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        face.preserveAspect = true;
        MenuKit.Image(rt.transform, "Glint", SpriteFactory.Glow(64, 2f), new Color(1, 1, 1, 0.55f), new Vector2(0.5f, 0.5f), size * 0.36f, new Vector2(-size.X * 0.16f, size.Y * 0.16f));
    }
}
