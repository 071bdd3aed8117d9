using System.Collections;
using System.Globalization;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>The profile's currencies: coins and their count-up.</summary>
public sealed partial class ProfileManager
{
    // ----- currencies -----

    /// <summary>
    /// Adds (or with a negative value spends) coins: the balance changes and is saved at once, a gain
    /// plays the coin sound, and the shown value counts from the old value to the new one, posting
    /// <c>CoinChanged</c> at every step and once more at the end.
    /// </summary>
    public void AddCoin(int value)
    {
        if (value == 0) return;
        if (value > 0) SoundManager.Instance.PlaySound(SoundManager.COIN);
        int start = DisplayedCoin;
        int target = (int)Math.Clamp((long)m_userDataModel.Coin + value, int.MinValue, int.MaxValue);
        StopCoinCount();
        m_userDataModel.Coin = target;
        SaveLocalUserData();
        if (!isActiveAndEnabled)
        {
            this.PostEvent(EventID.CoinChanged);
            return;
        }
        m_isCountingCoin = true;
        m_shownCoin = start;
        m_coinRoutine = StartCoroutine(IECountCoin(start, target));
    }

    private IEnumerator IECountCoin(int start, int target)
    {
        long d = Math.Abs((long)target - start);
        int step = (int)(d < COIN_COUNT_STEPS ? 1 : d / COIN_COUNT_STEPS);
        bool up = target >= start;
        while (true)
        {
            if (up ? m_shownCoin >= target : m_shownCoin <= target)
            {
                m_isCountingCoin = false;
                m_coinRoutine = null;
                this.PostEvent(EventID.CoinChanged);
                yield break;
            }
            // The last step stops at the target rather than passing it.
            long next = (long)m_shownCoin + (up ? step : -step);
            m_shownCoin = (int)(up ? Math.Min(next, target) : Math.Max(next, target));
            this.PostEvent(EventID.CoinChanged);
            yield return new WaitForSeconds(COIN_STEP_SECONDS);
        }
    }

    private void StopCoinCount()
    {
        if (m_coinRoutine != null) StopCoroutine(m_coinRoutine);
        m_coinRoutine = null;
        m_isCountingCoin = false;
    }

    /// <summary>Diamonds are not stored: a gain only plays its sound.</summary>
    public void AddDiamond(int value)
    {
        if (value > 0) SoundManager.Instance.PlaySound(SoundManager.DIAMOND);
    }

    /// <summary>Lives are not stored: a gain only plays its sound.</summary>
    public void AddLife(int value)
    {
        if (value > 0) SoundManager.Instance.PlaySound(SoundManager.LIFE);
    }
}
