/*
 * Checks how long the loading overlay waits, which callback ends a wait, and what a scene load
 * does to it. The constructor loads the home menu in a hub fixture and steps once before each test
 * body; Dispose releases the fixture. Tests open the overlay through its singleton, advance
 * simulated time with Wait, and then read m_calls, where callbacks add their names in the order
 * they ran. The remaining tests look at the text, the spinner and the overlay object itself.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Core;

public sealed class LoadingScreenTests : IDisposable
{
    /// <summary>
    /// Frame length in seconds. Waits such as 9.9 and 0.1 come to 99 frames and 1 frame, so a test
    /// can stop one frame short of a limit.
    /// </summary>
    private const float Step = 0.1f;
    private readonly HubFixture m_hub = new();
    private readonly List<string> m_calls = new();

    public LoadingScreenTests()
    {
        // The step below lets this load finish before a test opens the overlay, because a load
        // that completes later would hide a plain overlay.
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        m_hub.Host.Step();
    }

    public void Dispose() => m_hub.Dispose();

    private static LoadingScreen Overlay => LoadingScreen.Instance;

    /// <summary>
    /// The name is added when the returned action runs, not when it is made, so an empty m_calls
    /// means that no callback ran.
    /// </summary>
    private Action Mark(string name) => () => m_calls.Add(name);

    private void Wait(float seconds) => m_hub.Host.StepSeconds(seconds, Step);

    private void OpenWithCallbacks(bool cancel = false) => Overlay.OnLoadingScreen(Mark("success"), Mark("failed"), cancel);

    [Fact]
    public void A_plain_wait_gives_up_after_10_seconds_with_the_failure_callback()
    {
        OpenWithCallbacks();
        Assert.True(Overlay.IsLoading);
        Assert.True(Overlay.OverlayObject!.activeSelf);
        Wait(9.9f);
        Assert.True(Overlay.IsLoading);
        Assert.Empty(m_calls);
        Wait(0.1f);
        Assert.False(Overlay.IsLoading);
        Assert.False(Overlay.OverlayObject.activeSelf);
        Assert.Equal(new[] { "failed" }, m_calls);
        // Twice the limit again, to show that the ended wait neither restarts its clock nor
        // reports a second time.
        Wait(20f);
        Assert.Single(m_calls);
    }

    [Fact]
    public void A_wait_opened_with_keep_loading_gives_up_after_30_seconds()
    {
        Overlay.OnLoadingScreen(true);
        OpenWithCallbacks();          // the callback form keeps keep-loading while the overlay is up
        Assert.True(Overlay.KeepLoading);
        Wait(29.9f);
        Assert.True(Overlay.IsLoading);
        Assert.Empty(m_calls);
        Wait(0.1f);
        Assert.False(Overlay.IsLoading);
        Assert.Equal(new[] { "failed" }, m_calls);
    }

    [Fact]
    public void No_time_limit_while_the_cancel_button_shows_and_cancel_reports_failure()
    {
        OpenWithCallbacks(cancel: true);
        Assert.True(Overlay.IsCancelShown);
        // Twice the longer limit of 30 seconds, so neither limit can be at work here.
        Wait(60f);
        Assert.True(Overlay.IsLoading);
        Assert.Empty(m_calls);
        Overlay.OnButtonCancle();
        Assert.False(Overlay.IsLoading);
        Assert.Equal(new[] { "failed" }, m_calls);
    }

    [Fact]
    public void The_plain_form_hides_the_cancel_button_and_drops_earlier_callbacks()
    {
        OpenWithCallbacks(cancel: true);
        Overlay.OnLoadingScreen(false);
        Assert.False(Overlay.IsCancelShown);
        // The first argument asks for a callback to run and the second picks it: true for success,
        // false for failure. The failure callback is asked for here, but the plain form has
        // already dropped it.
        Overlay.OffLoadingScreen(true, false);
        Assert.Empty(m_calls);
    }

    [Fact]
    public void A_scene_load_hides_a_plain_overlay_without_a_callback()
    {
        OpenWithCallbacks();
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, true);
        m_hub.Host.Step(Step);
        Assert.False(Overlay.IsLoading);
        Assert.False(Overlay.OverlayObject!.activeSelf);
        // This goes past the 10 second limit, so a clock left running by the hidden wait would
        // show up as "failed".
        Wait(15f);
        Assert.Empty(m_calls);
    }

    [Fact]
    public void A_keep_loading_overlay_survives_scene_loads()
    {
        Overlay.OnLoadingScreen(true);
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, true);
        m_hub.Host.Step(Step);
        Assert.True(Overlay.IsLoading);
        Assert.True(Overlay.OverlayObject!.activeSelf);
    }

    [Fact]
    public void Keep_loading_ends_with_its_wait_and_does_not_stick_to_a_later_plain_wait()
    {
        Overlay.OnLoadingScreen(true);
        Overlay.OffLoadingScreen(false, false);
        OpenWithCallbacks();
        Assert.False(Overlay.KeepLoading);
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, true);
        m_hub.Host.Step(Step);
        Assert.False(Overlay.IsLoading);

        // The second wait must end at 10 seconds, not 30. The single "failed" also shows that the
        // wait ended by the scene load reported nothing.
        OpenWithCallbacks();
        Wait(10f);
        Assert.Equal(new[] { "failed" }, m_calls);
    }

    [Fact]
    public void Callbacks_set_by_the_callback_that_just_ran_are_kept()
    {
        Overlay.OnLoadingScreen(null, () =>
        {
            m_calls.Add("first failed");
            // This opens a new wait from inside the close of the old one. The close must forget
            // its own callbacks before it runs one, or it would wipe the retry pair set here.
            Overlay.OnLoadingScreen(Mark("retry success"), Mark("retry failed"), false);
        }, false);
        Wait(10f);
        Assert.Equal(new[] { "first failed" }, m_calls);
        Assert.True(Overlay.IsLoading);
        Overlay.OffLoadingScreen(true, true);
        Assert.Equal(new[] { "first failed", "retry success" }, m_calls);
        Assert.False(Overlay.IsLoading);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_without_the_chosen_callback_just_hides(bool result)
    {
        // Sets just the callback that will not be asked for: with result true the failure one is
        // set and success is requested.
        Overlay.OnLoadingScreen(result ? null : Mark("success"), result ? Mark("failed") : null, false);
        Overlay.OffLoadingScreen(true, result);
        Assert.False(Overlay.IsLoading);
        Assert.Empty(m_calls);
    }

    [Fact]
    public void Closing_without_an_outcome_calls_nothing_and_forgets_the_callbacks()
    {
        OpenWithCallbacks();
        Overlay.OffLoadingScreen(false, true);
        Overlay.OnLoadingScreen(false);
        Overlay.OffLoadingScreen(true, true);
        Assert.Empty(m_calls);
    }

    [Fact]
    public void The_dots_step_every_0_3_seconds_through_1_2_3_0()
    {
        Overlay.OnLoadingScreen(false);
        var term = ScriptLocalization.LOADING;
        Assert.Equal(term, Overlay.Text);
        var seen = new List<string>();
        var shown = term;
        // Five steps cover the cycle of four and its wrap back to one dot. Each round checks at
        // 0.2 seconds that the last text still stands, then reads the new one at 0.3.
        for (int i = 0; i < 5; i++)
        {
            Wait(0.2f);
            Assert.Equal(shown, Overlay.Text);     // not yet a step
            Wait(0.1f);
            shown = Overlay.Text;
            seen.Add(shown);
        }
        Assert.Equal(new[] { term + ".", term + "..", term + "...", term, term + "." }, seen);
    }

    [Fact]
    public void The_spinner_turns_while_the_overlay_is_up()
    {
        Overlay.OnLoadingScreen(false);
        var spinner = Overlay.OverlayObject!.transform.Find("Panel/Spinner")!;
        float before = spinner.localRotationZ;
        Wait(1f);
        Assert.Equal(-100f, spinner.localRotationZ - before, 1f);
    }

    [Fact]
    public void The_overlay_is_one_object_kept_across_scenes()
    {
        Overlay.OnLoadingScreen(true);
        var first = Overlay.OverlayObject;
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, null, true);
        m_hub.Host.Step(Step);
        Assert.Same(first, Overlay.OverlayObject);
        // The object lives in the kept scene, so unloading the menu scene does not destroy it.
        Assert.Same(Runtime.KeptScene, first!.scene);
    }
}
