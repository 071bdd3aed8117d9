/*
 * Checks the tween engine by moving time forward by hand and comparing positions, scales, colours
 * and callback logs with values worked out on paper. Apart from the easing table, a test first
 * calls PlatformFixture.Host, starts tweens on objects from Thing, then advances the clock with
 * Step or StepSeconds and reads the result. Nothing moves between those calls, so the sum of the
 * stepped seconds is the tween's elapsed time. Most tweens set Ease.Linear so that half the
 * duration means half the distance.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// At this length 30 steps add up to half a second, which is how the frame-by-frame test
    /// reaches its midpoint.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Most rows sit at t = 0.5, or at 0.25 and 0.75 for two-sided curves, where the formula is
    /// easy to work by hand. InOutQuad at 0.25 is 2 * 0.0625 = 0.125. An In curve and its Out
    /// partner mirror each other, so their values at 0.5 add up to 1: InBounce 0.234375 and
    /// OutBounce 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.SmootherStep, 0.25f, 0.103515625f)]
    [InlineData(Ease.SmootherStep, 0.5f, 0.5f)]
    public void Ease_curves_take_their_standard_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // The ends are compared without a tolerance, unlike the middle value, because a curve that
        // missed 0 or 1 slightly would leave a finished tween beside its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    private static Transform Thing(string name = "Thing") => new GameObject(name).transform;

    [Fact]
    public void A_move_lands_on_time_and_completes_once()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        int completes = 0;
        var tw = t.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        // Thirty frames are half of the one-second move, so linear progress puts X at 5 and the
        // tween must still be playing.
        for (int i = 0; i < 30; i++) host.Step(Frame);
        Assert.Equal(5f, t.position.X, 3);
        Assert.True(tw.IsPlaying);
        for (int i = 0; i < 30; i++) host.Step(Frame);
        Assert.Equal(10f, t.position.X, 5);
        Assert.Equal(1, completes);
        // The completion count is checked before this extra frame, while removal from the active
        // list is checked after it.
        host.Step(Frame);
        Assert.False(tw.IsActive);   // killed once complete
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The tween is created inside a behaviour's Update, in the middle of the first 0.05 s step. Y
    /// must still be 0 after that step and 3 after the second one, half of the 0.1 s duration. If
    /// the creating frame counted, Y would have reached 3 one step too early.
    /// </summary>
    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_on_the_next_one()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        Tweener? tw = null;
        var maker = new GameObject("Maker").AddComponent<OneShot>();
        maker.Run = () => tw = t.TweenLocalMoveY(6f, 0.1f).SetEase(Ease.Linear);
        host.Step(0.05f);
        Assert.NotNull(tw);
        Assert.Equal(0f, t.localPosition.Y);
        host.Step(0.05f);
        Assert.Equal(3f, t.localPosition.Y, 3);
    }

    private sealed class OneShot : Behaviour
    {
        public Action? Run;
        /// <summary>
        /// Clearing Run after the call keeps the second frame from making a second tween. An action
        /// that assigned a new Run from inside itself would lose it here.
        /// </summary>
        protected override void Update() { Run?.Invoke(); Run = null; }
    }

    [Fact]
    public void Delay_then_eased_progress()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        t.TweenScale(3f, 1f).SetEase(Ease.OutQuad).SetDelay(0.5f);
        // This half second is used up by the delay alone, so the scale has not left 1.
        host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(1f, t.localScale.X, 4);
        host.StepSeconds(0.5f, 0.05f);
        // Half of the duration has now passed after the delay. OutQuad gives 0.75 there, and the
        // scale goes from 1 to 3, hence 1 + 2 * 0.75 = 2.5. Z stays at 1 because the single-number
        // scale tween leaves it alone.
        Assert.Equal(1f + 2f * 0.75f, t.localScale.X, 3);
        Assert.Equal(1f, t.localScale.Z, 4);
    }

    [Fact]
    public void Restart_and_yoyo_loops()
    {
        var host = PlatformFixture.Host();
        var a = Thing("a");
        var b = Thing("b");
        int stepsA = 0;
        a.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(2).OnStepComplete(() => stepsA++);
        b.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        // After 1.5 s both are halfway through their second pass. The restarting one is at 5 on
        // its way up and the yoyo one at 5 on its way down, so this point alone does not tell the
        // two loop types apart.
        host.StepSeconds(1.5f, 0.05f);
        Assert.Equal(5f, a.position.X, 3);   // second pass, from the start again
        Assert.Equal(5f, b.position.X, 3);   // coming back
        host.StepSeconds(1.0f, 0.05f);
        Assert.Equal(10f, a.position.X, 3);
        // The step callback counts the last pass as well, so two loops give two calls.
        Assert.Equal(2, stepsA);
        Assert.Equal(5f, b.position.X, 3);   // third pass: forward again
        host.StepSeconds(1.0f, 0.05f);
        // Three yoyo passes end at the far side, so 10 here shows that the third pass ran forward;
        // a backward one would have ended at 0.
        Assert.Equal(10f, b.position.X, 3);
    }

    [Fact]
    public void An_endless_loop_runs_until_killed()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        // A loop count of -1 means no end.
        var tw = t.TweenLocalRotateZ(360f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        // Ten whole turns and a quarter of the next one leave the rotation at 90 degrees.
        host.StepSeconds(10.25f, 0.05f);
        Assert.True(tw.IsPlaying);
        Assert.Equal(90f, t.localRotationZ, 2);
        // KillTweens returns how many tweens it ended for this target.
        Assert.Equal(1, t.KillTweens());
        host.Step();
        Assert.False(Tweens.IsTweening(t));
    }

    /// <summary>
    /// A plain kill at the halfway point keeps X at 5 and raises only the kill callback. A kill
    /// with complete set jumps to 10 and raises the completion callback. The further second of
    /// stepping shows that neither object moves again.
    /// </summary>
    [Fact]
    public void Kill_leaves_the_value_and_kill_with_complete_jumps_to_the_end()
    {
        var host = PlatformFixture.Host();
        var a = Thing("a");
        var b = Thing("b");
        var log = new List<string>();
        var ta = a.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a done")).OnKill(() => log.Add("a killed"));
        var tb = b.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b done"));
        host.StepSeconds(0.5f, 0.05f);
        ta.Kill();
        tb.Kill(complete: true);
        host.StepSeconds(1f, 0.05f);
        Assert.Equal(5f, a.position.X, 3);
        Assert.Equal(10f, b.position.X, 4);
        Assert.Equal(new[] { "a killed", "b done" }, log);
    }

    /// <summary>
    /// Neither the completion nor the kill callback may run once the target is gone, since such
    /// callbacks often touch the object. The two seconds stepped afterwards reach well past the
    /// tween's one-second duration.
    /// </summary>
    [Fact]
    public void A_tween_of_a_destroyed_target_dies_silently()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        var log = new List<string>();
        var tw = t.TweenMoveX(10f, 1f).OnComplete(() => log.Add("done")).OnKill(() => log.Add("killed"));
        host.StepSeconds(0.2f);
        GameObject.Destroy(t.gameObject);
        host.StepSeconds(2f);
        Assert.False(tw.IsActive);
        Assert.Empty(log);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_game_is_paused()
    {
        var host = PlatformFixture.Host();
        var a = Thing("a");
        var b = Thing("b");
        a.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        // Passing true makes this tween run on real time, so it reaches 5 after half a second
        // while the other waits at 0 under a time scale of zero.
        b.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(0f, a.position.X);
        Assert.Equal(5f, b.position.X, 3);
    }

    /// <summary>
    /// Timeline in seconds: the move to 10 and the joined scale run from 0 to 1, the move back from
    /// 1 to 2, the interval from 2 to 2.5, then comes the callback, and the inserted Y move runs
    /// from 3 to 4.
    /// </summary>
    [Fact]
    public void A_sequence_places_tweens_by_append_join_insert_and_intervals()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(10f, 1f).SetEase(Ease.Linear))
            .Join(t.TweenScale(2f, 1f).SetEase(Ease.Linear))
            .Append(t.TweenMoveX(0f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("callback"))
            .Insert(3f, t.TweenMoveY(4f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("inserted done")));
        seq.OnComplete(() => log.Add("sequence done"));
        // Insert takes an absolute time, so the end of the Y move at 3 + 1 sets the length rather
        // than the appended part, which ends at 2.5.
        Assert.Equal(4f, seq.Duration, 4);
        host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(5f, t.position.X, 3);
        Assert.Equal(1.5f, t.localScale.X, 3);
        host.StepSeconds(1.0f, 0.05f);
        Assert.Equal(5f, t.position.X, 3);   // the second move started from where the first ended
        Assert.Equal(2f, t.localScale.X, 3);
        host.StepSeconds(0.95f, 0.05f);   // 2.45 s: just before the callback at 2.5 s
        Assert.Empty(log);
        host.StepSeconds(0.5f, 0.05f);    // 2.95 s: the callback ran; the inserted tween has not begun
        Assert.Equal(new[] { "callback" }, log);
        Assert.Equal(0f, t.position.Y);
        host.StepSeconds(0.1f, 0.05f);    // 3.05 s: the inserted tween began
        Assert.Equal(new[] { "callback" }, log);
        // At 3.05 s the linear value is 4 * 0.05 = 0.2; the range leaves room for rounding in the
        // summed steps.
        Assert.InRange(t.position.Y, 0.01f, 0.4f);
        host.StepSeconds(1f, 0.05f);
        Assert.Equal(4f, t.position.Y, 3);
        // The child's completion callback must come before the one of the sequence that holds it.
        Assert.Equal(new[] { "callback", "inserted done", "sequence done" }, log);
    }

    [Fact]
    public void A_restarted_sequence_puts_its_tweens_back_to_their_start()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        // Auto-kill is switched off because the sequence finishes at 1 s, before Restart is called
        // on it at 1.2 s.
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenMoveY(5f, 0.5f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        host.StepSeconds(1.2f, 0.05f);
        Assert.Equal(new Vector3(10, 5, 0), t.position);
        seq.Restart();
        // No step lies between Restart and this check, so the restart itself has to write the
        // start values of both children.
        Assert.Equal(Vector3.Zero, t.position);
        host.StepSeconds(0.25f, 0.05f);
        Assert.Equal(5f, t.position.X, 3);
        Assert.Equal(0f, t.position.Y, 3);
    }

    /// <summary>
    /// One of two joined targets is destroyed halfway. The sequence must drop that child, keep
    /// moving the other to 5 and still report completion.
    /// </summary>
    [Fact]
    public void A_sequence_goes_on_when_one_of_its_targets_is_destroyed()
    {
        var host = PlatformFixture.Host();
        var gone = Thing("gone");
        var kept = Thing("kept");
        bool done = false;
        Tweens.Sequence()
            .Append(gone.TweenMoveX(5f, 0.5f))
            .Join(kept.TweenMoveX(5f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        host.StepSeconds(0.25f, 0.05f);
        GameObject.Destroy(gone.gameObject);
        host.StepSeconds(0.5f, 0.05f);
        Assert.True(done);
        Assert.Equal(5f, kept.position.X, 4);
    }

    [Fact]
    public void A_punch_shakes_and_returns_exactly_to_rest_even_when_restarted_midway()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        t.localScale = new Vector3(1.5f, 1.5f, 1f);
        var punch = t.TweenPunchScale(new Vector3(0.1f, 0.1f, 0f), 0.2f, 10, 1f).SetAutoKill(false);
        // One step is a sixteenth of the 0.2 s punch, short enough to catch the scale away from
        // its rest.
        host.Step(0.0125f);
        Assert.NotEqual(1.5f, t.localScale.X);
        float max = 0f;
        // The largest distance from rest over these samples must be visible but not above 0.1, the
        // strength that was asked for.
        for (int i = 0; i < 5; i++) { host.Step(0.0125f); max = MathF.Max(max, MathF.Abs(t.localScale.X - 1.5f)); }
        Assert.InRange(max, 0.01f, 0.1f);
        punch.Restart();   // midway: it must not take the shaken scale as its rest
        host.StepSeconds(0.3f);
        // Compared exactly: if the restart had read the shaken scale as its rest, the end value
        // would be off by that shake.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), t.localScale);
        // The shape is exactly zero at both ends, which is what lets the scale return to rest
        // without a leftover.
        Assert.Equal(0f, PunchTweener.Shape(1f, 10, 1f));
        Assert.Equal(0f, PunchTweener.Shape(0f, 10, 1f));
        Assert.True(PunchTweener.Shape(0.15f, 10, 0f) == 0f);   // no elasticity: never swings to the far side
    }

    /// <summary>
    /// The path runs from the object's own position at the origin through both points, 3 + 1 = 4
    /// units long. Half the time gives 2 units, on the first leg; sharing time equally between the
    /// legs would already put it at the corner.
    /// </summary>
    [Fact]
    public void A_path_is_followed_at_an_even_speed()
    {
        var host = PlatformFixture.Host();
        var t = Thing();
        t.TweenPath(new[] { new Vector3(3, 0, 0), new Vector3(3, 1, 0) }, 1f);
        host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(new Vector3(2, 0, 0), t.position);
        // At 0.875 s the distance is 3.5, which is the whole first leg and half a unit up the
        // second.
        host.StepSeconds(0.375f, 0.125f);
        Assert.Equal(3f, t.position.X, 4);
        Assert.Equal(0.5f, t.position.Y, 3);
        host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(new Vector3(3, 1, 0), t.position);
    }

    [Fact]
    public void Value_tweens_delayed_calls_and_fades()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var img = UIFactory.CreateImage(canvas.transform, "I", Color.white);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var sr = new GameObject("S").AddComponent<SpriteRenderer>();
        var values = new List<float>();
        Tweens.Value(10f, 20f, 0.5f, values.Add).SetEase(Ease.Linear);
        float accessed = 0f;
        // This form reads its start through the getter and writes through the setter, so it can
        // animate a plain local variable.
        Tweens.To(() => accessed, v => accessed = v, 4f, 0.5f).SetEase(Ease.Linear);
        img.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 0.5f).SetEase(Ease.Linear);
        sr.TweenColor(new Color(0, 0, 0, 1), 0.5f).SetEase(Ease.Linear);
        bool called = false;
        Tweens.DelayedCall(0.3f, () => called = true);
        // At 0.25 s the half-second tweens are halfway: 10 to 20 gives 15, 0 to 4 gives 2, and a
        // group alpha from 1 to 0.5 gives 0.75. The delayed call is due at 0.3 s and must still be
        // waiting.
        host.StepSeconds(0.25f, 0.05f);
        Assert.Equal(15f, values[^1], 3);
        Assert.Equal(2f, accessed, 3);
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.Equal(0.75f, group.alpha, 3);
        Assert.Equal(0.5f, sr.color.r, 3);
        Assert.False(called);
        host.StepSeconds(0.3f, 0.05f);
        Assert.True(called);
        Assert.Equal(20f, values[^1]);
        Assert.Equal(0f, img.color.a);
    }
}
