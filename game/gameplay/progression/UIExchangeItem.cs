using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>What one side of an exchange is (the numbers are fixed: saved and configured values rely on them).</summary>
public enum ExchangeEnum
{
    None = 0,
    Ads = 1,
    Diamond = 3,
    Coin = 4,
    Life = 5,
}

/// <summary>One side of an exchange: a kind and an amount.</summary>
public sealed class ExchangeItem
{
    public ExchangeEnum Type;
    public int Value;

    public ExchangeItem() { }

    public ExchangeItem(ExchangeEnum type, int value)
    {
        Type = type;
        Value = value;
    }
}

/// <summary>
/// One row of an exchange list: a price (coins, or a rewarded video) for goods (coins, diamonds or lives).
/// Coins are the only stored currency: diamonds and lives are granted with their sound only.
/// </summary>
public sealed class UIExchangeItem : Behaviour
{
    /// <summary>The price.</summary>
    public ExchangeItem sourceItem = new();
    /// <summary>The goods.</summary>
    public ExchangeItem targetItem = new();
    public Button? btnTake;
    public Text? m_txtSources;
    public Text? m_txtTarget;

    private bool m_isWaitingAds;
    private bool m_bound;

    /// <summary>True while the row's rewarded video is asked for and has not answered.</summary>
    public bool IsWaitingAds => m_isWaitingAds;

    /// <summary>Writes the labels ("X " and the price when it is not 0, "x " and the goods) and binds the button.</summary>
    protected override void Start()
    {
        if (m_txtSources != null && sourceItem.Value != 0) m_txtSources.text = "X " + sourceItem.Value.ToString(CultureInfo.InvariantCulture);
        if (m_txtTarget != null) m_txtTarget.text = "x " + targetItem.Value.ToString(CultureInfo.InvariantCulture);
        if (btnTake != null && !m_bound)
        {
            m_bound = true;
            btnTake.onClick.AddListener(OnExchange);
        }
    }

    /// <summary>
    /// Pays the price and gives the goods: coins only when the profile holds at least the price (otherwise
    /// nothing at all happens), a rewarded video with the goods once it was watched; other prices do nothing.
    /// </summary>
    public void OnExchange()
    {
        KitServices.Sounds.PlayButtonSound();
        switch (sourceItem.Type)
        {
            case ExchangeEnum.Coin:
            {
                var profile = ProfileManager.Instance;
                if (profile.Coin < sourceItem.Value) return;
                profile.AddCoin(-sourceItem.Value);
                GiveGoods(targetItem);
                break;
            }
            case ExchangeEnum.Ads:
            {
                if (m_isWaitingAds) return;
                m_isWaitingAds = true;
                var goods = new ExchangeItem(targetItem.Type, targetItem.Value);
                GameServices.Ads.ViewRewardedVideo(
                    () =>
                    {
                        m_isWaitingAds = false;
                        GiveGoods(goods);
                        GameServices.Analytics.LogEventWithId(AdsEventFor(goods.Type), null);
                    },
                    () => m_isWaitingAds = false,
                    true,
                    () => m_isWaitingAds = false,
                    null);
                break;
            }
        }
    }

    /// <summary>The analytics event of goods paid by a video: coins, lives, or diamonds for any other kind.</summary>
    public static string AdsEventFor(ExchangeEnum goods) => goods switch
    {
        ExchangeEnum.Coin => TrackingEventName.VIEW_ADS_TO_REWARD_COIN,
        ExchangeEnum.Life => TrackingEventName.VIEW_ADS_TO_REWARD_LIFE,
        _ => TrackingEventName.VIEW_ADS_TO_REWARD_DIAMOND,
    };

    /// <summary>Gives goods through the profile: coins are counted up and stored, diamonds and lives play their sound.</summary>
    public static void GiveGoods(ExchangeItem goods)
    {
        var profile = ProfileManager.Instance;
        switch (goods.Type)
        {
            case ExchangeEnum.Diamond: profile.AddDiamond(goods.Value); break;
            case ExchangeEnum.Coin: profile.AddCoin(goods.Value); break;
            case ExchangeEnum.Life: profile.AddLife(goods.Value); break;
        }
    }
}
