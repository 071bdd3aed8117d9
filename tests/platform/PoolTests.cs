/*
 * Tests object pools: reuse, limits, timed returns, unknown items and the end of a pool with its
 * scene. Pools are fetched by name from the static PoolManager, and items are registered with a
 * Prefab whose factory builds the object. Tile logs the callbacks it receives and s_built counts
 * factory runs, which lets a test tell a reused object from a new one.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.Pooling;

namespace Kestrova.Tests.Platform;

public class PoolTests
{
    private sealed class Tile : Behaviour, IPoolable
    {
        public readonly List<string> Log = new();
        protected override void Awake() => Log.Add("awake");
        public void OnSpawned() => Log.Add("spawned");
        public void OnDespawned() => Log.Add("despawned");
    }

    /// <summary>
    /// Static and raised by each tile built in any of the tests, so a test that reads it must set
    /// it to 0 first.
    /// </summary>
    private static int s_built;

    /// <summary>
    /// The factory runs once for each object built, not for each spawn. It names the object after
    /// the prefab; a pool puts the item's registered name in its place.
    /// </summary>
    private static Prefab TilePrefab(string name) => new(name, () =>
    {
        s_built++;
        var go = new GameObject(name);
        go.AddComponent<Tile>();
        return go;
    });

    [Fact]
    public void Spawned_objects_carry_the_item_name_and_are_reused()
    {
        var host = PlatformFixture.Host();
        s_built = 0;
        var pool = PoolManager.GetPool("NoteTiles");
        pool.Register("NoteNormal", TilePrefab("SomeTemplate"), preload: 2);
        Assert.True(pool.Contains("NoteNormal"));
        Assert.False(pool.Contains("NoteLong"));
        Assert.Equal(2, s_built);
        Assert.Equal(2, pool.CountAll("NoteNormal"));

        var parent = new GameObject("Container").transform;
        parent.position = new Vector3(0, -3, 0);
        var a = pool.Spawn("NoteNormal", new Vector3(1, 2, 0), parent)!;
        Assert.Equal("NoteNormal", a.name);
        Assert.Contains("NoteNormal", a.name);
        Assert.True(a.activeInHierarchy);
        Assert.Same(parent, a.transform.parent);
        // The position is in world space: read as local to the parent at y -3, it would end up at
        // y -1.
        Assert.Equal(new Vector3(1, 2, 0), a.transform.position);
        Assert.Equal(new[] { "awake", "spawned" }, a.GetComponent<Tile>()!.Log);   // a preloaded object wakes when first spawned

        pool.Despawn(a);
        Assert.False(a.activeSelf);
        // A returned object is moved under the pool's Root and not left under the parent its
        // caller gave.
        Assert.Same(pool.Root, a.transform.parent);
        var again = pool.Spawn("NoteNormal", Vector3.Zero, parent)!;
        var b = pool.Spawn("NoteNormal", Vector3.Zero, parent)!;
        var c = pool.Spawn("NoteNormal", Vector3.Zero, parent)!;
        Assert.Equal(3, s_built);   // two preloaded, one more for the third at once
        Assert.Equal(3, new[] { again, b, c }.Distinct().Count());
        Assert.True(PoolManager.PoolOf(c) == pool);
        // The static Despawn finds the owning pool from the object, so callers needn't keep the
        // pool.
        Assert.True(PoolManager.Despawn(c));
        // Destruction would show after a step, as it does for an object that no pool owns; a
        // pooled one has to survive.
        host.Step();
        Assert.False(c.IsDestroyed);
    }

    [Theory]
    [InlineData(PoolLimitMode.RecycleOldest)]
    [InlineData(PoolLimitMode.Refuse)]
    public void An_item_at_its_limit_recycles_the_oldest_or_refuses(PoolLimitMode mode)
    {
        PlatformFixture.Host();
        var pool = PoolManager.GetPool("Effects");
        pool.Register("Spark", TilePrefab("Spark"), preload: 5, limit: 2, limitMode: mode);
        Assert.Equal(2, pool.CountAll("Spark"));   // preload is capped by the limit
        var first = pool.Spawn("Spark", Vector3.Zero)!;
        var second = pool.Spawn("Spark", Vector3.Zero)!;
        var third = pool.Spawn("Spark", Vector3.Zero);
        // With both objects out, this mode gives null, so callers have to allow for it.
        if (mode == PoolLimitMode.Refuse) Assert.Null(third);
        else
        {
            Assert.Same(first, third);
            // Recycling is a full despawn and spawn of the same object, so both callbacks run and
            // can reset its state, while Awake is not run again.
            Assert.Equal(new[] { "awake", "spawned", "despawned", "spawned" }, first.GetComponent<Tile>()!.Log);
        }
        Assert.Equal(2, pool.CountAll("Spark"));
        // The younger object stays in use in both modes.
        Assert.True(second.activeSelf);
    }

    [Fact]
    public void Delayed_despawns_and_self_returning_effects()
    {
        var host = PlatformFixture.Host();
        var pool = PoolManager.GetPool("Effects");
        pool.Register("Burst", new Prefab("Burst", () =>
        {
            var go = new GameObject("Burst");
            go.AddComponent<ReturnToPoolAfter>().seconds = 0.5f;
            return go;
        }));
        pool.Register("Mark", TilePrefab("Mark"));
        var mark = pool.Spawn("Mark", Vector3.Zero)!;
        // Due at 0.3 s, while the burst returns itself after 0.5 s, so there is a moment when just
        // one of them is back.
        pool.Despawn(mark, 0.3f);
        var burst = pool.Spawn("Burst", Vector3.Zero)!;
        host.StepSeconds(0.25f, 0.05f);
        Assert.True(mark.activeSelf);
        // 0.35 s in all: past the mark's time, short of the burst's.
        host.StepSeconds(0.1f, 0.05f);
        Assert.False(mark.activeSelf);
        Assert.True(burst.activeSelf);
        // 0.55 s in all. The checks keep 0.05 s or more from the due times, so rounding in the
        // summed steps can't tip them.
        host.StepSeconds(0.2f, 0.05f);
        Assert.False(burst.activeSelf);
        // spawned again, it returns again after its time
        var again = pool.Spawn("Burst", Vector3.Zero)!;
        Assert.Same(burst, again);
        host.StepSeconds(0.55f, 0.05f);
        Assert.False(again.activeSelf);
    }

    [Fact]
    public void Unknown_items_and_foreign_objects_are_handled_plainly()
    {
        var host = PlatformFixture.Host();
        var pool = PoolManager.GetPool("NoteTiles");
        // An unregistered name gives null and no exception, unlike registering a name twice, which
        // throws.
        Assert.Null(pool.Spawn("Nothing", Vector3.Zero));
        Assert.Throws<InvalidOperationException>(() =>
        {
            pool.Register("A", TilePrefab("A"));
            pool.Register("A", TilePrefab("A"));
        });
        var stranger = new GameObject("Stranger");
        // False says that no pool owns the object, but the call still gets rid of it: it is
        // destroyed once a step has run.
        Assert.False(PoolManager.Despawn(stranger));
        host.Step();
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void A_pool_goes_with_its_scene_and_is_made_again()
    {
        var host = PlatformFixture.Host();
        var pool = PoolManager.GetPool("NoteTiles");
        pool.Register("NoteBig", TilePrefab("NoteBig"));
        Assert.True(PoolManager.HasPool("NoteTiles"));
        SceneManager.LoadScene(1);
        host.Step();
        Assert.False(PoolManager.HasPool("NoteTiles"));
        // Asking again makes an empty pool, so after a scene change items must be registered anew
        // and a kept reference is to the old pool.
        var fresh = PoolManager.GetPool("NoteTiles");
        Assert.NotSame(pool, fresh);
        Assert.False(fresh.Contains("NoteBig"));
    }
}
