using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Tests.Menus;

namespace Kestrova.Tests.OnlineBattleTests;

/// <summary>The online result: order, decision, winner and the one win or loss counted on leaving.</summary>
public sealed class OnlineResultTests : IDisposable
{
    private readonly MenusSandbox m_env = new();

    public OnlineResultTests()
    {
        Fakes.Navigation.AddButtonBackAction = _ => { };
        Fakes.Navigation.LoadSceneNow = _ => { };
    }

    public void Dispose()
    {
        OnlineSceneController.BotList = [];
        OnlineSceneController.PlayerSyncList = [];
        OnlineSceneController.isFakeBot = false;
        CounterGame.Clear();
        LumaretGamePlay.IsEndGame = false;
        m_env.Dispose();
    }

    /// <summary>Rows in their earlier order (name, score, game over); the player's final score; what follows.</summary>
    public static TheoryData<string, (string name, int score, bool lost)[], int, bool, string?, bool> Cases => new()
    {
        // both opponents stopped below the player, the player's game over: decided, the player wins
        { "opponents stopped below", [("You", 300, true), ("A", 120, true), ("B", 250, true)], 300, true, "You", true },
        // a final score equal to the best opponent's counts a win, and the earlier row keeps the mark
        { "equal to the best", [("You", 250, true), ("A", 250, true)], 250, true, "You", true },
        { "equal, the opponent earlier", [("A", 250, true), ("You", 250, true)], 250, true, "A", true },
        // a human still playing and leading: decided at once, the opponent marked; a loss
        { "opponent playing and leading", [("You", 200, true), ("A", 260, false)], 200, true, "A", false },
        // a human still playing but behind: the screen keeps refreshing
        { "opponent playing and behind", [("You", 400, true), ("A", 260, false)], 400, false, null, true },
        // the player's game over, two still playing: not decided
        { "two still playing", [("You", 100, true), ("A", 90, false), ("B", 80, false)], 100, false, null, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rows_sort_stably_and_the_battle_is_decided_as_the_rules_say(string _, (string name, int score, bool lost)[] rows, int final, bool decided, string? winner, bool win)
    {
        var sorted = OnlineResultRules.Sort(rows, r => r.score);
        Assert.Equal(decided, OnlineResultRules.IsDecided(sorted.Select(r => (r.score, r.lost)).ToList()));
        if (winner is not null) Assert.Equal(winner, sorted[0].name);
        Assert.Equal(win, OnlineResultRules.IsMaxScore(final, rows.Where(r => r.name != "You").Select(r => r.score)));
    }

    [Fact]
    public void Against_bots_stopped_below_the_player_the_player_is_marked_and_leaving_counts_one_win_only()
    {
        CounterGame.DicData[KeyCounter.Score] = 300;
        LumaretGamePlay.IsEndGame = true;
        OnlineSceneController.isFakeBot = true;
        var a = new OnlineBot("Ana Vera", false) { ID = 1, TargetScore = 100 };
        var b = new OnlineBot("Bo Hugo", true) { ID = 2, TargetScore = 150 };
        a.Score = 120;
        b.Score = 200;
        Assert.True(a.IsDie && b.IsDie);
        b.Score = 999;
        Assert.Equal(200, b.Score);                 // a stopped opponent's score stays
        OnlineSceneController.BotList = [a, b];

        var controller = new GameObject("Result").AddComponent<ResultGameOnlineController>();
        m_env.Host!.StepSeconds(1.2f);
        Assert.True(controller.m_isEndGame);
        Assert.Equal(["You", "Bo Hugo", "Ana Vera"], controller.m_listItem.Select(r => r.Name));
        int wins = ProfileManager.Instance.WinCount, losses = ProfileManager.Instance.LoseCount;
        controller.OnExitButton();
        controller.OnExitButton();
        Assert.Equal((wins + 1, losses), (ProfileManager.Instance.WinCount, ProfileManager.Instance.LoseCount));
    }

    [Fact]
    public void A_winning_bot_stops_on_the_first_rise_above_the_players_running_score()
    {
        CounterGame.DicData[KeyCounter.Score] = 50;
        var w = new OnlineBot("W", true) { isWinner = true };
        w.Score = 50;
        Assert.False(w.IsDie);
        w.Score = 52;
        Assert.True(w.IsDie);
        Assert.InRange(w.Portrait, 1, 95);
    }
}
