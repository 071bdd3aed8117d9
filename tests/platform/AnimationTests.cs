/*
 * Checks the three animation players on simulated time: Animator with named states, RigAnimator
 * with a queue of clips, and ParticleEmitter. Each test takes a host from PlatformFixture, builds
 * its objects, then moves the clock with StepSeconds, whose second argument is the frame length.
 * Expected values follow from the key times, so changing a clip's keys or length means working out
 * the numbers again. Star and Dog build the clips that the tests share.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.Animation;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Platform;

public class AnimationTests
{
    /// <summary>
    /// Scale overshoots to 1.4 at 0.25 s and settles at 1 by 0.5 s. Alpha has no key after 0.25 s.
    /// </summary>
    private static AnimationClip Star() => new AnimationClip("anim_ingame_star", 0.5f)
        .Scale(0f, 0f).Scale(0.25f, 1.4f).Scale(0.5f, 1f)
        .Alpha(0f, 0f).Alpha(0.25f, 1f);

    [Fact]
    public void A_state_plays_its_keys_finishes_once_and_can_restart()
    {
        var host = PlatformFixture.Host();
        var go = new GameObject("Star");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.AddState(Star());
        var finished = new List<string>();
        anim.stateFinished += finished.Add;
        anim.Play("anim_ingame_star");
        // Play applies the first key at once, before any frame, so the object is never drawn at
        // its old scale.
        Assert.Equal(0f, go.transform.localScale.X);
        Assert.Equal("anim_ingame_star", anim.currentStateName);
        // 0.125 s is halfway to the keys at 0.25 s: scale is half of 1.4, so 0.7, and alpha is
        // 0.5.
        host.StepSeconds(0.125f, 0.025f);
        Assert.Equal(0.7f, go.transform.localScale.X, 3);
        Assert.Equal(0.5f, sr.color.a, 3);
        // The clock is now at 0.625 s, past the 0.5 s clip: the last pose holds and the finish is
        // reported once, not on each later frame.
        host.StepSeconds(0.5f, 0.025f);
        Assert.Equal(1f, go.transform.localScale.X, 4);
        Assert.False(anim.isPlaying);
        Assert.Equal(new[] { "anim_ingame_star" }, finished);
        anim.Play("anim_ingame_star");
        Assert.Equal(0f, go.transform.localScale.X);
        Assert.True(anim.IsPlaying("anim_ingame_star"));
    }

    [Fact]
    public void A_looping_state_wraps_and_reports_every_pass()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var img = UIFactory.CreateImage(canvas.transform, "Glow", Color.white);
        var group = img.gameObject.AddComponent<CanvasGroup>();
        var anim = img.gameObject.AddComponent<Animator>();
        anim.AddState(new AnimationClip("pulse", 1f, loop: true).Alpha(0f, 0f).Alpha(0.5f, 1f, Ease.Linear).Alpha(1f, 0f)
            .Rotation(0f, 0f).Rotation(1f, 90f));
        int passes = 0;
        anim.stateFinished += _ => passes++;
        anim.Play("pulse");
        // 2.25 s of a 1 s loop is two full passes and a quarter of the third. There alpha is
        // halfway to its key at 0.5 s, and rotation is a quarter of 90, so 22.5 degrees.
        host.StepSeconds(2.25f, 0.05f);
        Assert.Equal(2, passes);
        Assert.Equal(0.5f, group.alpha, 3);   // a canvas group takes the alpha before the image
        Assert.Equal(22.5f, img.transform.localRotationZ, 2);
        Assert.True(anim.isPlaying);
    }

    [Fact]
    public void Unknown_states_are_ignored_with_a_warning()
    {
        PlatformFixture.Host();
        var anim = new GameObject("A").AddComponent<Animator>();
        var lines = new List<string>();
        // The sink is static, so it is cleared in the finally block; otherwise later tests would
        // write into this list.
        Log.Sink = (_, line) => lines.Add(line);
        try { anim.Play("missing"); }
        finally { Log.Sink = null; }
        Assert.Null(anim.currentStateName);
        Assert.Contains(lines, l => l.Contains("missing"));
    }

    /// <summary>
    /// Builds a root with one child and three clips. Attack moves the child, found by its path
    /// "Head"; idle turns the root through a function of time; die turns the root with keys. Idle
    /// never touches the head, so a head back at x = 0 during idle shows that the rest pose was
    /// restored.
    /// </summary>
    private static RigAnimator Dog(out Transform head)
    {
        var dog = new GameObject("Dog");
        head = new GameObject("Head").transform;
        head.SetParent(dog.transform);
        head.localPosition = new Vector3(0, 1, 0);
        var rig = dog.AddComponent<RigAnimator>();
        rig.AddClip(new AnimationClip("attack", 0.5f).Position(0f, new Vector3(0, 1, 0), path: "Head").Position(0.5f, new Vector3(2, 1, 0), path: "Head"));
        rig.AddClip(new AnimationClip("idle", 1f) { procedural = (root, t) => root.localRotationZ = 10f * MathF.Sin(t * MathF.PI * 2f) });
        rig.AddClip(new AnimationClip("die", 0.4f).Rotation(0f, 0f).Rotation(0.4f, -90f));
        return rig;
    }

    [Fact]
    public void A_queued_clip_follows_after_its_delay_and_completions_are_reported()
    {
        var host = PlatformFixture.Host();
        var rig = Dog(out var head);
        var done = new List<string>();
        rig.Complete += e => done.Add(e.animationName);
        var attack = rig.SetAnimation(0, "attack", false)!;
        int attackEnds = 0;
        attack.End += _ => attackEnds++;
        // The delay counts from the start of attack, not from its end: idle begins at 0.66 s,
        // while 0.5 + 0.66 would be 1.16 s. Between 0.5 and 0.66 s attack holds its last pose.
        rig.AddAnimation(0, "idle", true, 0.66f);
        host.StepSeconds(0.25f, 0.05f);
        Assert.Equal("attack", rig.currentAnimationName);
        Assert.Equal(1f, head.localPosition.X, 3);
        host.StepSeconds(0.35f, 0.05f);   // 0.6 s: attack is over, holding its last pose
        Assert.Equal(new[] { "attack" }, done);
        Assert.Equal(2f, head.localPosition.X, 3);
        host.StepSeconds(0.1f, 0.05f);    // 0.7 s: idle began, from the rest pose
        Assert.Equal("idle", rig.currentAnimationName);
        Assert.Equal(0f, head.localPosition.X, 3);
        Assert.Equal(1, attackEnds);
        // The clock reaches 2.7 s. Idle began near 0.66 s and its 1 s passes end near 1.66 and
        // 2.66 s, so a looping clip reports two completions.
        host.StepSeconds(2.0f, 0.05f);
        Assert.Equal(new[] { "attack", "idle", "idle" }, done);
    }

    [Fact]
    public void Setting_a_clip_replaces_the_queue()
    {
        var host = PlatformFixture.Host();
        var rig = Dog(out _);
        rig.SetAnimation(0, "attack", false);
        rig.AddAnimation(0, "idle", true);
        rig.SetAnimation(0, "die", true);
        // Long enough for attack to end and the queued idle to take over, had the second
        // SetAnimation not dropped both. Track 0 is accepted; track 1 throws.
        host.StepSeconds(1.5f, 0.05f);
        Assert.Equal("die", rig.currentAnimationName);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.SetAnimation(1, "die", true));
    }

    [Fact]
    public void Particles_burst_live_their_lifetime_and_stop()
    {
        var host = PlatformFixture.Host();
        var fx = new GameObject("Fx").AddComponent<ParticleEmitter>();
        fx.playOnEnable = false;
        fx.SetSeed(7);
        // With no steady rate only the burst emits, and with no speed only gravity moves the
        // particles. Zero variation makes all twelve end together.
        fx.rate = 0f;
        fx.burstCount = 12;
        fx.lifetime = 0.5f;
        fx.lifetimeVariation = 0f;
        fx.gravity = 20f;
        fx.speed = 0f;
        fx.PlayAt(new Vector3(1, 2, 0));
        Assert.Equal(12, fx.particleCount);
        host.StepSeconds(0.2f, 0.05f);
        Assert.True(fx.TryGetBounds(out var b));
        Assert.True(b.center.Y < 2f, "gravity pulls them down");
        // 0.55 s in all, just past the 0.5 s lifetime.
        host.StepSeconds(0.35f, 0.05f);
        Assert.Equal(0, fx.particleCount);

        // 100 a second for 0.5 s gives about 50, with a margin for frame rounding. The 5 s
        // lifetime keeps them all past the 1 s step, so the emitter has stopped playing but is
        // still alive until Clear.
        fx.rate = 100f;
        fx.burstCount = 0;
        fx.duration = 0.5f;
        fx.lifetime = 5f;
        fx.Play();
        host.StepSeconds(1f, 0.05f);
        Assert.InRange(fx.particleCount, 45, 55);   // emits for its duration only
        Assert.False(fx.isPlaying);
        Assert.True(fx.isAlive);
        fx.Clear();
        Assert.False(fx.isAlive);
    }
}
