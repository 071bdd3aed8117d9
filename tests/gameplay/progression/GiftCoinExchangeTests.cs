/*
 * Runs the free-gift popup, the coin popup and the exchange rows headless, through a
 * RewardsFixture that replaces the links to videos, analytics and notices with recorders. A press
 * that asks for a video only leaves a request in m_env.Ads; the test then plays the ad service and
 * answers with Succeed, Fail or NoAds. Time moves only when the test steps frames, so animations
 * and delayed closing are checked at chosen moments. Results are read back from the profile's
 * coins, the sound history, and the event and notice lists.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Gameplay;

public sealed class GiftCoinExchangeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test and theory row, so coins, requests
    /// and events start fresh and a test may compare whole lists.
    /// </summary>
    private readonly RewardsFixture m_env = new();

    /// <summary>
    /// The fixture replaces process-wide stores, clock and links; without this the next test would
    /// inherit them.
    /// </summary>
    public void Dispose() => m_env.Dispose();

    // ----- the result gift -----

    private UIPopUpFreeGiftGameResult OpenGift()
    {
        var gift = UIPopUpFreeGiftGameResult.Open()!;
        // The show event is expected in the log by the end of these two frames.
        m_env.Step(2);
        return gift;
    }

    [Fact]
    public void The_gift_pays_200_coins_and_2_diamonds_once_and_closes_itself_5_s_after_the_take()
    {
        var gift = OpenGift();
        Assert.Equal(new[] { TrackingEventName.GIFT_GAMERESULT_SHOW }, m_env.EventNames);

        gift.OnButtonTakeRewards();
        Assert.Single(m_env.Ads.Requests);
        Assert.True(m_env.Ads.Last.Notice);
        // The request is answered a frame later, not from inside the press, so the popup has to
        // hold its pending state across frames.
        m_env.Step();
        m_env.Ads.Succeed();

        Assert.True(gift.m_isTaked);
        Assert.Equal(200, m_env.Profile.Coin);
        Assert.Contains(SoundManager.COIN, m_env.Sounds);
        Assert.Contains(SoundManager.DIAMOND, m_env.Sounds);
        Assert.All(gift.m_btnTake, b => Assert.False(b!.gameObject.activeSelf));
        Assert.True(gift.m_giftTaked!.activeSelf);
        Assert.Equal(new[] { TrackingEventName.GIFT_GAMERESULT_SHOW, TrackingEventName.VIEW_ADS_TO_DOUBLE_GAMEOVER, TrackingEventName.GIFT_GAMERESULT_RECEIVE }, m_env.EventNames);

        // The take buttons are hidden by now, so the handler is called directly; the request count
        // must stay at one.
        gift.OnButtonTakeRewards();
        Assert.Single(m_env.Ads.Requests);

        // Half a second is enough for the coin and the diamond to land exactly on their targets.
        m_env.StepSeconds(0.5f);
        Assert.Equal(UIPopUpFreeGiftGameResult.DIAMOND_TARGET, gift.m_diamondTransform!.localPosition);
        Assert.Equal(UIPopUpFreeGiftGameResult.COIN_TARGET, gift.m_coinTransform!.localPosition);
        // Brackets the closing time: 0.5 + 4.4 = 4.9 s after the take the gift still shows, and
        // 0.2 s more makes 5.1 s, when it must be gone.
        m_env.StepSeconds(4.4f);
        Assert.True(gift.IsShown);
        m_env.StepSeconds(0.2f);
        Assert.False(gift.IsShown);
        Assert.Equal(TrackingEventName.GIFT_GAMERESULT_CLOSE, m_env.EventNames[^1]);
        Assert.Equal(200, m_env.Profile.Coin);
        // Counts over the whole run, so a second payout during the wait or at closing would show
        // up as a second diamond sound.
        Assert.Single(m_env.Sounds, s => s == SoundManager.DIAMOND);
    }

    [Fact]
    public void A_second_press_while_the_gifts_video_is_pending_asks_for_no_second_video()
    {
        var gift = OpenGift();
        gift.OnButtonTakeRewards();
        gift.OnButtonTakeRewards();

        Assert.Single(m_env.Ads.Requests);
        m_env.Step();
        m_env.Ads.Succeed();
        Assert.Equal(200, m_env.Profile.Coin);
    }

    /// <summary>
    /// A failed video and a missing one arrive through two separate callbacks of the request, and
    /// both must end the same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gift_video_not_watched_closes_the_gift_with_the_failure_notice(bool missing)
    {
        var gift = OpenGift();
        gift.OnButtonTakeRewards();
        m_env.Step();
        if (missing) m_env.Ads.NoAds(); else m_env.Ads.Fail();

        Assert.False(gift.IsShown);
        Assert.False(gift.m_isTaked);
        Assert.Equal(0, m_env.Profile.Coin);
        Assert.Equal(new[] { (ScriptLocalization.FAILED, "Failed view ads to take the rewards!") }, m_env.Notices);
        Assert.Contains(TrackingEventName.GIFT_GAMERESULT_CLOSE, m_env.EventNames);
    }

    // ----- the coin popup -----

    [Fact]
    public void The_coin_popup_follows_the_coins_while_it_shows_and_stops_when_hidden()
    {
        m_env.Profile.Coin = 40;
        // Taken before the popup opens, so the last assertion proves that closing removed the
        // popup's own listener, however many others there are.
        int listeners = EventDispatcher.Instance.ListenerCount(EventID.CoinChanged);
        var popup = UIPopUpCoin.Open()!;
        m_env.Step();
        Assert.Equal("40", popup.m_txtCoin!.text);
        Assert.Contains(popup.imgMinigame!.sprite, popup.sprMinigame);

        m_env.Profile.Coin = 1234;
        Assert.Equal("1,234", popup.m_txtCoin.text);

        // Setting Coin changes the label at once, but AddCoin counts up over several frames, so
        // the test waits for the count to finish: 1,234 + 100 = 1,334.
        m_env.Profile.AddCoin(100);
        Assert.True(m_env.Host.StepUntil(() => !m_env.Profile.IsCountingCoin, 3f));
        Assert.Equal("1,334", popup.m_txtCoin.text);

        popup.OnButtonClosePopUp();
        m_env.Profile.Coin = 7;
        Assert.Equal("1,334", popup.m_txtCoin.text);
        Assert.Equal(listeners, EventDispatcher.Instance.ListenerCount(EventID.CoinChanged));
    }

    [Fact]
    public void The_coin_popup_holds_exchange_rows_that_trade_a_video_for_each_kind_of_goods()
    {
        var popup = UIPopUpCoin.Open()!;
        m_env.Step();
        var rows = popup.GetComponentsInChildren<UIExchangeItem>();

        // These compare sequences, so the order of the rows is part of the check.
        Assert.Equal(new[] { ExchangeEnum.Coin, ExchangeEnum.Diamond, ExchangeEnum.Life }, rows.Select(r => r.targetItem.Type));
        Assert.All(rows, r => Assert.Equal(ExchangeEnum.Ads, r.sourceItem.Type));
        Assert.Equal(new[] { "x 100", "x 2", "x 1" }, rows.Select(r => r.m_txtTarget!.text));
    }

    // ----- exchange rows -----

    private UIExchangeItem Row(ExchangeEnum priceType, int price, ExchangeEnum goodsType, int goods)
    {
        // The row stands on a canvas of its own, which allows price and goods pairs that the coin
        // popup does not offer.
        var canvas = UIFactory.CreateCanvas("Shop");
        var row = GiftCoinView.CreateExchangeRow(canvas.transform, new ExchangeItem(priceType, price), new ExchangeItem(goodsType, goods), new System.Numerics.Vector2(800, 150), default);
        m_env.Step();
        return row;
    }

    /// <summary>
    /// The edge is at the price: 100 coins buy for 100 and leave 0, while 99 buy nothing. Goods of
    /// kind None still cost their price, 80 - 10 = 70, without a sound. A price in None or Diamond
    /// leaves the coins alone, even when the goods are coins.
    /// </summary>
    public static TheoryData<ExchangeEnum, int, ExchangeEnum, int, int, int, string?> CoinExchanges => new()
    {
        // price, goods, coins before, coins after, sound of the goods
        { ExchangeEnum.Coin, 100, ExchangeEnum.Life, 1, 100, 0, SoundManager.LIFE },
        { ExchangeEnum.Coin, 100, ExchangeEnum.Life, 1, 99, 99, null },
        { ExchangeEnum.Coin, 100, ExchangeEnum.Life, 1, 0, 0, null },
        { ExchangeEnum.Coin, 50, ExchangeEnum.Diamond, 3, 80, 30, SoundManager.DIAMOND },
        { ExchangeEnum.Coin, 10, ExchangeEnum.None, 5, 80, 70, null },
        { ExchangeEnum.None, 10, ExchangeEnum.Life, 1, 80, 80, null },
        { ExchangeEnum.Diamond, 1, ExchangeEnum.Coin, 100, 80, 80, null },
    };

    [Theory]
    [MemberData(nameof(CoinExchanges))]
    public void A_coin_exchange_happens_only_with_enough_coins(ExchangeEnum priceType, int price, ExchangeEnum goodsType, int goods, int before, int after, string? sound)
    {
        m_env.Profile.Coin = before;
        var row = Row(priceType, price, goodsType, goods);

        m_env.Click(row.btnTake!);
        // Gives a late payment or sound time to appear, which matters most for the cases where
        // nothing may happen.
        m_env.StepSeconds(1f);

        Assert.Equal(after, m_env.Profile.Coin);
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, m_env.Sounds.ToArray());
        Assert.Empty(m_env.Ads.Requests);
        Assert.Empty(m_env.Notices);
    }

    /// <summary>
    /// Goods of kind None share the diamond's event name but play no sound.
    /// </summary>
    [Theory]
    [InlineData(ExchangeEnum.Coin, 100, 100, "event:/SoundFX/coin", "view_ads_to_reward_coin")]
    [InlineData(ExchangeEnum.Life, 1, 0, "event:/SoundFX/life", "view_ads_to_reward_life")]
    [InlineData(ExchangeEnum.Diamond, 2, 0, "event:/SoundFX/diamond", "view_ads_to_reward_diamond")]
    [InlineData(ExchangeEnum.None, 2, 0, null, "view_ads_to_reward_diamond")]
    public void A_video_exchange_gives_the_goods_once_watched_then_logs_by_the_goods(ExchangeEnum goodsType, int goods, int coins, string? sound, string logged)
    {
        var row = Row(ExchangeEnum.Ads, 0, goodsType, goods);
        Assert.Equal(RewardTexts.GET, row.m_txtSources!.text);

        m_env.Click(row.btnTake!);
        // The second click falls while the first video is still unanswered and must not queue
        // another request.
        m_env.Click(row.btnTake!);
        Assert.Single(m_env.Ads.Requests);
        Assert.True(m_env.Ads.Last.Notice);
        Assert.Empty(m_env.Sounds);

        m_env.Ads.Succeed();
        // The cast gives the expected tuple the same type as the recorded events, whose value is a
        // nullable int. Event and sound are due as soon as the video succeeds; the coins are read
        // a second later because they count up.
        Assert.Equal(new[] { ((string, int?))(logged, null) }, m_env.Events.ToArray());
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, m_env.Sounds.ToArray());
        m_env.StepSeconds(1f);
        Assert.Equal(coins, m_env.Profile.Coin);
    }

    [Fact]
    public void A_video_exchange_not_watched_gives_nothing_and_the_row_works_again()
    {
        var row = Row(ExchangeEnum.Ads, 0, ExchangeEnum.Coin, 100);
        m_env.Click(row.btnTake!);
        m_env.Ads.Fail();
        Assert.Equal(0, m_env.Profile.Coin);
        Assert.Empty(m_env.Events);

        // A second request shows that the failure released the row's pending state.
        m_env.Click(row.btnTake!);
        Assert.Equal(2, m_env.Ads.Requests.Count);
    }

    /// <summary>
    /// A null price label stands for RewardTexts.GET. The last case shows that a price of 0 reads
    /// that way even when the price is in coins.
    /// </summary>
    [Theory]
    [InlineData(ExchangeEnum.Coin, 100, ExchangeEnum.Life, 1, "X 100", "x 1")]
    [InlineData(ExchangeEnum.Ads, 0, ExchangeEnum.Coin, 250, null, "x 250")]
    [InlineData(ExchangeEnum.Coin, 0, ExchangeEnum.Diamond, 0, null, "x 0")]
    public void Row_labels_read_X_and_the_price_unless_it_is_0_and_x_and_the_goods(ExchangeEnum priceType, int price, ExchangeEnum goodsType, int goods, string? priceLabel, string goodsLabel)
    {
        var row = Row(priceType, price, goodsType, goods);

        Assert.Equal(priceLabel ?? RewardTexts.GET, row.m_txtSources!.text);
        Assert.Equal(goodsLabel, row.m_txtTarget!.text);
    }
}
