/*
 * Pins the delivery rules of the EventDispatcher singleton: who is called, in what order, and what
 * happens when listeners change during a post. Each bus test starts with NewBus, then records
 * deliveries in a log whose exact order is the assertion. Two small tests at the end cover integer
 * draws and a list used as a stack.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Core;

public class EventBusTests
{
    private sealed class Owner
    {
        public readonly List<string> Log = new();
        public void OnCoin(object? p) => Log.Add("coin:" + (p ?? "null"));
        public void OnOther(object? p) => Log.Add("other");
    }

    private static EventDispatcher NewBus()
    {
        // Constructed only for its effect, before Instance is read. No test steps it, because
        // posts reach their listeners before PostEvent returns.
        new HeadlessHost();
        return EventDispatcher.Instance;
    }

    [Fact]
    public void Instance_is_created_once_named_after_its_type_and_kept()
    {
        var bus = NewBus();
        Assert.Equal("EventDispatcher", bus.gameObject.name);
        Assert.Same(bus, EventDispatcher.Instance);
        Assert.Same(Runtime.KeptScene, bus.gameObject.scene);
    }

    [Fact]
    public void A_second_copy_destroys_itself_and_the_first_stays()
    {
        var bus = NewBus();
        var copy = new GameObject("copy").AddComponent<EventDispatcher>();
        // True without stepping a frame, so the duplicate is already destroyed when AddComponent
        // returns.
        Assert.True(copy.IsDestroyed);
        Assert.Same(bus, EventDispatcher.Instance);
    }

    [Fact]
    public void Duplicate_registration_is_called_twice_and_removal_takes_one()
    {
        var bus = NewBus();
        var o = new Owner();
        bus.RegisterListener(EventID.CoinChanged, o.OnCoin);
        bus.RegisterListener(EventID.CoinChanged, o.OnCoin);
        bus.PostEvent(EventID.CoinChanged, 5);
        Assert.Equal(new[] { "coin:5", "coin:5" }, o.Log);
        o.Log.Clear();
        bus.RemoveListener(EventID.CoinChanged, o.OnCoin);   // a new delegate, equal by owner and handler
        o.PostEvent(EventID.CoinChanged);
        Assert.Equal(new[] { "coin:null" }, o.Log);
    }

    [Fact]
    public void Removal_during_a_post_still_calls_the_later_listener_this_time()
    {
        var bus = NewBus();
        var log = new List<string>();
        Action<object?> second = _ => log.Add("second");
        Action<object?> first = _ => { log.Add("first"); bus.RemoveListener(EventID.LevelChanged, second); };
        bus.RegisterListener(EventID.LevelChanged, first);
        bus.RegisterListener(EventID.LevelChanged, second);
        // A post delivers to the listeners registered when it began, so the removed one is still
        // called here and is missing only from the next post.
        bus.PostEvent(EventID.LevelChanged);
        bus.PostEvent(EventID.LevelChanged);
        Assert.Equal(new[] { "first", "second", "first" }, log);
    }

    [Fact]
    public void Registration_during_a_post_is_first_called_by_the_next_post()
    {
        var bus = NewBus();
        var log = new List<string>();
        Action<object?> late = _ => log.Add("late");
        // Stops the early listener, which runs in both posts, from registering the late one twice.
        bool added = false;
        bus.RegisterListener(EventID.ExpChanged, _ =>
        {
            log.Add("early");
            if (!added) { added = true; bus.RegisterListener(EventID.ExpChanged, late); }
        });
        bus.PostEvent(EventID.ExpChanged);
        bus.PostEvent(EventID.ExpChanged);
        Assert.Equal(new[] { "early", "early", "late" }, log);
    }

    [Fact]
    public void A_nested_post_runs_depth_first()
    {
        var bus = NewBus();
        var log = new List<string>();
        bus.RegisterListener(EventID.OnGameOver, _ => { log.Add("a1"); bus.PostEvent(EventID.IngameHeartChange); log.Add("a2"); });
        bus.RegisterListener(EventID.OnGameOver, _ => log.Add("b"));
        bus.RegisterListener(EventID.IngameHeartChange, _ => log.Add("nested"));
        // The inner post finishes inside the first listener's call, so "nested" lands between "a1"
        // and "a2", and "b" waits for both.
        bus.PostEvent(EventID.OnGameOver);
        Assert.Equal(new[] { "a1", "nested", "a2", "b" }, log);
    }

    [Fact]
    public void The_first_post_after_the_last_removal_drops_the_empty_entry()
    {
        var bus = NewBus();
        var o = new Owner();
        bus.RegisterListener(EventID.CoinChanged, o.OnCoin);
        bus.RemoveListener(EventID.CoinChanged, o.OnCoin);
        // Removal leaves an empty entry behind; it is the next post that clears it.
        Assert.True(bus.HasEntry(EventID.CoinChanged));
        bus.PostEvent(EventID.CoinChanged);
        Assert.False(bus.HasEntry(EventID.CoinChanged));
        Assert.Empty(o.Log);
        bus.RemoveListener(EventID.DiamondChanged, o.OnOther);   // unknown: nothing happens
    }

    /// <summary>
    /// The upper bound is exclusive, so 3 to 4 can only give 3, while equal bounds return that
    /// value.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3)]
    [InlineData(5, 5, 5)]
    public void Integer_draws_stay_in_range(int min, int max, int expected)
    {
        // Repeated because one draw could be right by luck: if 4 were as likely as 3, twenty draws
        // of 3 would happen about once in a million runs.
        for (int i = 0; i < 20; i++) Assert.Equal(expected, RandomExtension.GetRandomNumber(min, max));
    }

    [Fact]
    public void The_list_stack_pops_the_last_push()
    {
        var list = new List<string>();
        list.Push("a");
        list.Push("b");
        Assert.Equal("b", list.Pop());
        // Getting "a" here shows that the first Pop removed "b" and did not just read it.
        Assert.Equal("a", list.Pop());
    }
}
