/*
 * Tests the 2D collider queries, the trigger callbacks and the visibility callbacks of renderers.
 * Each test first calls PlatformFixture.Host for a fresh engine with an empty scene, since objects
 * and Physics2D meet through static state and not through a reference. Queries are made straight
 * after the objects are placed, while callbacks are logged by small behaviours and read after
 * host.Step.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.Physics;

namespace Kestrova.Tests.Platform;

public class PhysicsTests
{
    /// <summary>
    /// Centres a box of the given size on the point. Layer 8 is the default so that the mask 1
    /// &lt;&lt; 8 in the tests selects these boxes; z matters to the camera ray test, which puts
    /// one box behind another.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 at, Vector2 size, int layer = 8, float z = 0f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(at, z);
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        return b;
    }

    [Fact]
    public void Overlaps_return_the_first_collider_in_enable_order_on_the_masked_layers()
    {
        PlatformFixture.Host();
        var a = Box("NoteNormal_a", new Vector2(0, 0), new Vector2(2.7f, 4.8f));
        var b = Box("NoteNormal_b", new Vector2(0, 1), new Vector2(2.7f, 4.8f));
        Box("Other", new Vector2(0, 0), new Vector2(10, 10), layer: 3);
        int mask = 1 << 8;
        Assert.Same(a, Physics2D.OverlapArea(new Vector2(0, 0.5f), new Vector2(0.001f, 0.5f), mask));
        a.enabled = false;
        a.enabled = true;   // enabled again: now the last in order
        Assert.Same(b, Physics2D.OverlapArea(new Vector2(0, 0.5f), new Vector2(0.001f, 0.5f), mask));
        Assert.Equal(new Collider2D[] { b, a }, Physics2D.OverlapAreaAll(new Vector2(0, 0.5f), new Vector2(0.001f, 0.5f), mask));
        // Without a mask the box on layer 3 counts too.
        Assert.Equal(3, Physics2D.OverlapAreaAll(new Vector2(0, 0.5f), new Vector2(0.001f, 0.5f)).Length);
        // The corner of the 10 × 10 box touches (5, 5), but its layer is not in the mask.
        Assert.Null(Physics2D.OverlapArea(new Vector2(5, 5), new Vector2(6, 6), mask));
    }

    /// <summary>
    /// Half of 2.7 × 4.8 is 1.35 × 2.4, so each pair has one point on an edge and one 0.01 beyond
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.4f, true)]     // a point on the top edge counts
    [InlineData(0f, 2.41f, false)]
    [InlineData(1.35f, 0f, true)]    // on the side edge
    [InlineData(1.36f, 0f, false)]
    public void A_point_sized_area_hits_inside_and_on_the_edges(float x, float y, bool hit)
    {
        PlatformFixture.Host();
        Box("Tile", Vector2.Zero, new Vector2(2.7f, 4.8f));
        var p = new Vector2(x, y);
        // An area whose corners are equal has no size, yet must agree with OverlapPoint.
        Assert.Equal(hit, Physics2D.OverlapArea(p, p) != null);
        Assert.Equal(hit, Physics2D.OverlapPoint(p) != null);
    }

    [Fact]
    public void A_thin_area_reaching_down_finds_a_tile_below_the_finger()
    {
        PlatformFixture.Host();
        var tile = Box("NoteNormal", new Vector2(0, 0), new Vector2(2.7f, 4.8f));   // spans y -2.4 .. 2.4
        var p = new Vector2(0.2f, 4.0f);
        // The finger is at y 4.0, 1.6 above the tile's top edge, so an area with no height misses.
        Assert.Null(Physics2D.OverlapArea(p, p + new Vector2(0.001f, 0f), 1 << 8));
        // Reaching down 2.4 puts the second corner at y 1.6, below the top edge at 2.4. The higher
        // corner is given first here, so the query has to accept corners in that order as well.
        Assert.Same(tile, Physics2D.OverlapArea(p, new Vector2(p.X + 0.001f, p.Y - 2.4f), 1 << 8));
    }

    [Fact]
    public void Rotated_boxes_and_circles_overlap_by_their_true_shapes()
    {
        PlatformFixture.Host();
        var box = Box("Pin", Vector2.Zero, new Vector2(4, 0.5f));
        box.transform.rotationZ = 45f;
        // At 45° the bar lies along y = x. This point is about 1.41 from the centre, within the
        // half length of 2.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(1, 1)));
        // Just as far from the centre but across the bar, whose half thickness is 0.25. This point
        // and the area below both lie inside the bar's upright bounds, about ±1.59, so a check of
        // bounds alone would wrongly hit.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1, -1)));
        Assert.Null(Physics2D.OverlapArea(new Vector2(1, -1.5f), new Vector2(1.5f, -1)));
        var ball = new GameObject("Ball").AddComponent<CircleCollider2D>();
        ball.transform.position = new Vector3(5, 0, 0);
        ball.transform.localScale = new Vector3(2, 1, 1);   // radius 0.5 × 2
        Assert.Same(ball, Physics2D.OverlapPoint(new Vector2(5.9f, 0)));
        // The centres are 2 apart and the radii add up to 1 + 1.05, which leaves an overlap of
        // 0.05.
        Assert.Same(ball, Physics2D.OverlapCircle(new Vector2(7, 0), 1.05f));
        // Turned by 30°, the box still comes within about 0.74 of the ball's centre, less than its
        // radius of 1.
        Assert.Same(ball, Physics2D.OverlapBox(new Vector2(6.5f, 0), new Vector2(1.2f, 1), 30f));
    }

    [Fact]
    public void Rays_hit_the_nearest_collider_within_their_distance()
    {
        PlatformFixture.Host();
        // The far box is made first, so enable order can't be what picks the near one.
        var far = Box("Far", new Vector2(10, 0), new Vector2(2, 2));
        var near = Box("Near", new Vector2(5, 0), new Vector2(2, 2));
        var circle = new GameObject("C") { layer = 2 }.AddComponent<CircleCollider2D>();
        circle.transform.position = new Vector3(0, 6, 0);
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 100f, 1 << 8);
        Assert.Same(near, hit.collider);
        // The near box is 2 wide around x 5, so the ray meets its left side at x 4, and the normal
        // points back at the origin.
        Assert.Equal(4f, hit.distance, 4);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
        // The reach ends 0.1 short of that side. A hit converts to bool, and is false when nothing
        // was struck.
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 3.9f, 1 << 8));
        near.gameObject.SetActive(false);
        Assert.Same(far, Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 100f).collider);
        var up = Physics2D.Raycast(Vector2.Zero, new Vector2(0, 2), 100f, 1 << 2);
        // The direction (0, 2) is not of unit length, yet the distance is in world units: the
        // circle's lowest point is at 6 − 0.5 = 5.5.
        Assert.Equal(5.5f, up.distance, 4);
        var inside = Physics2D.Raycast(new Vector2(10, 0.5f), new Vector2(0, 1));
        Assert.Same(far, inside.collider);
        // The ray starts inside the box, which counts as a hit at distance 0.
        Assert.Equal(0f, inside.distance);
    }

    [Fact]
    public void A_camera_ray_finds_the_collider_under_a_screen_point_within_its_depth()
    {
        PlatformFixture.Host(1080, 1920);
        var cam = PlatformFixture.MainCamera(5f);   // 192 pixels per unit
        var front = Box("Front", new Vector2(1, 0), new Vector2(1, 1), z: 0f);
        var back = Box("Back", new Vector2(1, 0), new Vector2(1, 1), z: 5f);
        // 192 pixels right of the middle of the screen, which is world x 1, the centre of both
        // boxes.
        var screen = new Vector2(540 + 192, 960);
        // From the camera at z -10 the front box is 10 units away and the back one 15, so the
        // front one wins.
        Assert.Same(front, Physics2D.GetRayIntersection(cam, screen, 100f, 1 << 8).collider);
        front.enabled = false;
        Assert.Same(back, Physics2D.GetRayIntersection(cam, screen, 100f, 1 << 8).collider);
        Assert.False(Physics2D.GetRayIntersection(cam, screen, 12f, 1 << 8));   // 15 units away
        // The middle of the screen is world (0, 0), left of the boxes, which begin at x 0.5.
        Assert.False(Physics2D.GetRayIntersection(cam, new Vector2(540, 960), 100f, 1 << 8));
    }

    /// <summary>
    /// Logs callbacks for colliders tagged Ball in the order they come, so a test can check both
    /// the sequence and that nothing repeats.
    /// </summary>
    private sealed class Catcher : Behaviour, ITriggerHandler2D
    {
        public readonly List<string> Log = new();
        public void OnTriggerEnter2D(Collider2D other) { if (other.CompareTag("Ball")) Log.Add("enter " + other.name); }
        public void OnTriggerExit2D(Collider2D other) { if (other.CompareTag("Ball")) Log.Add("exit " + other.name); }
    }

    [Fact]
    public void Triggers_report_enter_and_exit_once_each()
    {
        var host = PlatformFixture.Host();
        var cat = new GameObject("Cat");
        var area = cat.AddComponent<CircleCollider2D>();
        area.isTrigger = true;
        var catcher = cat.AddComponent<Catcher>();
        var note = Box("Cat_Note", new Vector2(0, 5), new Vector2(1, 1));
        note.gameObject.tag = "Ball";
        var rock = Box("Rock", new Vector2(0, 0.2f), new Vector2(1, 1));   // untagged: heard but ignored by the catcher
        host.Step();
        Assert.Empty(catcher.Log);
        // The box now spans y 0 to 1 and meets the circle around the origin; at y 5 it was well
        // clear.
        note.transform.position = new Vector3(0, 0.5f, 0);
        host.Step();
        // Nothing moved since the last step, so this one must not report a second enter.
        host.Step();
        Assert.Equal(new[] { "enter Cat_Note" }, catcher.Log);
        note.transform.position = new Vector3(0, 5, 0);
        host.Step();
        Assert.Equal(new[] { "enter Cat_Note", "exit Cat_Note" }, catcher.Log);
        note.transform.position = new Vector3(0, 0.5f, 0);
        host.Step();
        note.gameObject.SetActive(false);   // leaving by being switched off also exits
        host.Step();
        Assert.Equal(new[] { "enter Cat_Note", "exit Cat_Note", "enter Cat_Note", "exit Cat_Note" }, catcher.Log);
        Assert.NotNull(rock);
    }

    private sealed class Displayer : Behaviour, IVisibilityHandler
    {
        public readonly List<string> Log = new();
        public void OnBecameVisible() => Log.Add("visible");
        public void OnBecameInvisible() => Log.Add("invisible");
    }

    [Fact]
    public void Renderers_tell_their_object_when_the_camera_starts_and_stops_seeing_them()
    {
        var host = PlatformFixture.Host();
        // Drawing is switched on in this test alone, the one about what a camera sees.
        host.Draw = true;
        PlatformFixture.MainCamera(5f);
        var go = new GameObject("Thing");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteFactory.White;
        sr.size = new Vector2(1, 1);
        var d = go.AddComponent<Displayer>();
        host.Step();
        // The second step shows that a renderer which stays in view is not reported again.
        host.Step();
        Assert.Equal(new[] { "visible" }, d.Log);
        // The view is about 5.6 units wide (1080 / 192), so x 50 is far outside it.
        go.transform.position = new Vector3(50, 0, 0);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "visible", "invisible" }, d.Log);
        go.transform.position = Vector3.Zero;
        host.Step();
        host.Step();
        Assert.Equal(new[] { "visible", "invisible", "visible" }, d.Log);
    }
}
