using System.Globalization;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>The home scene's views on the result screen: its top bar and its song cells.</summary>
public static class ResultHomeViews
{
    /// <summary>The home scene's top bar across the top of the result screen, with the result screen's reward effects on it.</summary>
    public static IResultRewardDisplay CreateTopBar(RectTransform parent)
    {
        var bar = TopBarView.Create(parent);
        var display = bar.gameObject.AddComponent<TopBarRewardDisplay>();
        display.bar = bar;
        return display;
    }

    /// <summary>
    /// A song cell of the home scene for an offered song: the big cell while remote <c>IsSongBigVersion</c> is on,
    /// else the normal one, across the content's width and one row high, set up for the song.
    /// </summary>
    public static RectTransform CreateSongRow(RectTransform content, SongDataModel song, int index, TextureStoreController? discs, GameResultController controller)
    {
        var style = RemoteConfigStore.Current.IsSongBigVersion ? SongCellStyle.Big : SongCellStyle.Normal;
        var cell = SongCellViews.Create(style, content);
        var rt = (RectTransform)cell.transform;
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, GameResultController.UI_SONG_SIZE), Vector2.Zero);
        cell.SetUp(song, discs, index);
        return rt;
    }
}

/// <summary>
/// The result screen's reward effects on the home scene's top bar. The experience and the coins are in the
/// profile before the effects run, so they credit nothing: while they fly, the bar keeps showing the level,
/// experience and coins as they were; each label moves on as its icon lands (the experience bar fills, the
/// coins count up).
/// </summary>
public sealed class TopBarRewardDisplay : Behaviour, IResultRewardDisplay
{
    public const float COIN_COUNT_SECONDS = 0.5f;

    public UIUserDisplay? bar;

    private bool m_holdLevel, m_holdCoin;
    private int m_shownLevel, m_shownExp, m_shownCoin;
    private bool m_listening;

    /// <summary>The labels still show the amounts from before the rewards.</summary>
    public bool IsHolding => m_holdLevel || m_holdCoin;

    public void BeginRewards()
    {
        var profile = ProfileManager.Instance;
        m_shownLevel = profile.Level;
        m_shownExp = profile.Exp;
        m_shownCoin = profile.DisplayedCoin;
        m_holdLevel = m_holdCoin = true;
        Listen(true);
    }

    private void Listen(bool on)
    {
        if (on == m_listening) return;
        m_listening = on;
        if (on)
        {
            // Registered after the bar's own listeners, so these run last and keep the held values on show.
            this.RegisterListener(EventID.LevelChanged, OnLevelChanged);
            this.RegisterListener(EventID.ExpChanged, OnLevelChanged);
            this.RegisterListener(EventID.CoinChanged, OnCoinChanged);
        }
        else
        {
            this.RemoveListener(EventID.LevelChanged, OnLevelChanged);
            this.RemoveListener(EventID.ExpChanged, OnLevelChanged);
            this.RemoveListener(EventID.CoinChanged, OnCoinChanged);
        }
    }

    private void OnLevelChanged(object? sender)
    {
        if (m_holdLevel) ShowHeldLevel();
    }

    private void OnCoinChanged(object? sender)
    {
        if (m_holdCoin) bar?.ShowCoin(m_shownCoin);
    }

    private void ShowHeldLevel()
    {
        if (bar == null) return;
        if (bar.m_txtLevel != null) bar.m_txtLevel.text = "Lv." + m_shownLevel.ToString(CultureInfo.InvariantCulture);
        if (bar.m_imgExpFill != null)
        {
            int need = Math.Max(1, GameServices.Profile.ExpToNextLevel(m_shownLevel));
            bar.m_imgExpFill.fillAmount = Math.Clamp(m_shownExp / (float)need, 0f, 1f);
        }
    }

    public void AnimationExpAdd(int expAdded, Vector3 worldFrom)
    {
        if (m_holdLevel) ShowHeldLevel();
        Fly(bar?.effectExpAdded, bar?.m_objLevel, worldFrom, UIUserDisplay.FLY_SECONDS, () =>
        {
            m_holdLevel = false;
            bar?.ShowLevel(null);
            bar?.m_objLevel?.transform.TweenPunchScale(new Vector3(0.12f, 0.12f, 0f), 0.35f, 6).SetTarget(this);
            StopWhenDone();
        });
    }

    public void AnimationCoinAdd(int coinAdded, Vector3 worldFrom)
    {
        if (m_holdCoin) bar?.ShowCoin(m_shownCoin);
        Fly(bar?.effectCoinAdded, bar?.m_objCoin, worldFrom, UIUserDisplay.FLY_SECONDS + UIUserDisplay.COIN_LAND_SECONDS, () =>
        {
            m_holdCoin = false;
            int from = m_shownCoin, to = ProfileManager.Instance.DisplayedCoin;
            Tweens.Value(from, to, COIN_COUNT_SECONDS, v => bar?.ShowCoin((int)MathF.Round(v))).SetTarget(this)
                .OnComplete(() => bar?.ShowCoin(ProfileManager.Instance.DisplayedCoin));
            bar?.m_objCoin?.transform.TweenPunchScale(new Vector3(0.15f, 0.15f, 0f), 0.35f, 6).SetTarget(this);
            StopWhenDone();
        });
    }

    private void Fly(GameObject? icon, GameObject? target, Vector3 from, float landAfter, Action landed)
    {
        if (icon == null || target == null)
        {
            landed();
            return;
        }
        var t = icon.transform;
        t.KillTweens();
        icon.SetActive(true);
        t.position = from;
        var to = target.transform.position;
        float r1 = RandomExtension.GetRandomNumber(UIUserDisplay.PATH_DIVISOR_MIN, UIUserDisplay.PATH_DIVISOR_MAX);
        float r2 = RandomExtension.GetRandomNumber(UIUserDisplay.PATH_DIVISOR_MIN, UIUserDisplay.PATH_DIVISOR_MAX);
        t.TweenPath(new[] { UIUserDisplay.PathMiddle(from, to, r1, r2), new Vector3(to.X, to.Y, 0f) }, UIUserDisplay.FLY_SECONDS)
            .OnComplete(() => { if (!icon.IsDestroyed) icon.SetActive(false); });
        Tweens.DelayedCall(landAfter, landed).SetTarget(this);
    }

    private void StopWhenDone()
    {
        if (!IsHolding) Listen(false);
    }

    protected override void OnDisable() => Listen(false);
}
