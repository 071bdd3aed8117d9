using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// One participant's card over the play field in an online battle: picture, name, score, a game-over mark,
/// the local player's own background, and the win effect once the player has won.
/// </summary>
public sealed class UIPlayerInformationInGame : Behaviour
{
    public const float HEIGHT = 164f;

    public Image? imgAvatar;
    public Text? m_txtName, m_txtScore;
    public Image? playerDie;
    /// <summary>[0] another participant's background, [1] the local player's.</summary>
    public GameObject?[] m_objBG = new GameObject?[2];
    public GameObject? m_objWinEffect;
    public int ID;

    public void SetUpInformation(int id, bool local, string name, Sprite? picture)
    {
        ID = id;
        m_objBG[0]?.SetActive(!local);
        m_objBG[1]?.SetActive(local);
        if (m_txtName != null) m_txtName.text = name;
        if (picture != null && imgAvatar != null) imgAvatar.sprite = picture;
    }

    public void SetUpInformation(int score, bool isDie)
    {
        if (m_txtScore != null) m_txtScore.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        playerDie?.gameObject.SetActive(isDie);
    }

    /// <summary>The picture, once it arrives (a generated opponent's portrait may come after the card).</summary>
    public void SetPicture(Sprite? picture)
    {
        if (picture != null && imgAvatar != null && imgAvatar.sprite != picture) imgAvatar.sprite = picture;
    }

    public bool IsWinEffectShown => m_objWinEffect != null && m_objWinEffect.activeSelf;

    /// <summary>Shows the win effect at three quarters of its size and grows it to full size in 1 s.</summary>
    public void SetupWinEffect()
    {
        if (m_objWinEffect == null) return;
        m_objWinEffect.SetActive(true);
        var t = m_objWinEffect.transform;
        t.KillTweens();
        t.localScale = new Vector3(0.75f, 0.75f, 1f);
        t.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack);
    }

    /// <summary>Builds a card of <paramref name="width"/> under <paramref name="parent"/> at <paramref name="x"/>.</summary>
    public static UIPlayerInformationInGame Create(Transform parent, string name, float width, float x)
    {
        var rt = UIKit.NewRect(name, parent, new Vector2(width, HEIGHT), new Vector2(x, 0));
        var card = rt.gameObject.AddComponent<UIPlayerInformationInGame>();

        // The win effect: a gold glow around the card and a crown over it, behind everything else.
        var win = UIKit.NewRect("WinEffect", rt, new Vector2(width + 24, HEIGHT + 24));
        UIKit.AddImage(win, UIKit.RoundedOutline((int)Style.RadiusSongCell + 10, 6f), Style.Gold);
        var crown = UIKit.NewRect("Crown", win, new Vector2(64, 64), new Vector2(0, HEIGHT / 2 + 16));
        UIKit.AddImage(crown, Icons.Crown(64), Style.Gold);
        win.gameObject.SetActive(false);
        card.m_objWinEffect = win.gameObject;

        var other = UIKit.NewStretched("BG0", rt);
        UIKit.AddImage(other, SpriteFactory.RoundedRect((int)Style.RadiusSongCell), Color.white.WithAlpha(0.14f));
        var own = UIKit.NewStretched("BG1", rt);
        UIKit.AddImage(own, UIKit.GradientCard(Style.Cyan.WithAlpha(0.45f), Style.Magenta.WithAlpha(0.35f), (int)Style.RadiusSongCell), Color.white);
        card.m_objBG = [other.gameObject, own.gameObject];

        float avatarSize = 76;
        var avatar = UIKit.NewRect("Avatar", rt, new Vector2(avatarSize, avatarSize), new Vector2(0, 30));
        card.imgAvatar = UIKit.AddImage(avatar, DefaultAvatars.Get(0), Color.white);
        card.m_txtName = UIKit.NewText("Name", rt, "", Style.FontTiny, Style.BodyFont, Style.TextSecondary, new Vector2(width - 16, 34), new Vector2(0, -26));
        card.m_txtScore = UIKit.NewText("Score", rt, "0", Style.FontBody, Style.TitleFont, Style.TextPrimary, new Vector2(width - 16, 48), new Vector2(0, -60));
        var die = UIKit.NewRect("Die", avatar, new Vector2(avatarSize, avatarSize));
        card.playerDie = UIKit.AddImage(die, SpriteFactory.Circle((int)avatarSize), Color.black.WithAlpha(0.55f));
        var cross = UIKit.NewRect("Cross", die, new Vector2(40, 40));
        UIKit.AddImage(cross, Icons.Close(40), Style.Magenta);
        die.gameObject.SetActive(false);
        return card;
    }
}
