using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The reward fly effects of the top bar as the result screen uses them. The experience and the coins are
/// in the profile already when these run: the bar only shows them arriving.
/// </summary>
public interface IResultRewardDisplay
{
    /// <summary>The rewards are about to enter the profile: keep showing the amounts as they were until the effects land.</summary>
    void BeginRewards();

    /// <summary>The experience icon flies from <paramref name="worldFrom"/> to the level.</summary>
    void AnimationExpAdd(int expAdded, Vector3 worldFrom);

    /// <summary>The coin icon flies from <paramref name="worldFrom"/> to the coins.</summary>
    void AnimationCoinAdd(int coinAdded, Vector3 worldFrom);
}
