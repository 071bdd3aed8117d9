/*
 * Follows a remote configuration from FirebaseController's start-up through the fetch to the
 * record in force and its saved copy, and checks the local fallbacks of RemoteConfigStore
 * separately. Initialize only begins the work and the answers arrive while frames are stepped, so
 * tests wait with StepUntil before looking at the outcome. Completion shows both in
 * IsLoadRemoteCompleted and in bus events, and the two can disagree when start-up fails. Settings
 * and recorders therefore have to be in place before the controller runs.
 */
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Services;

public class RemoteConfigFetchTests : IDisposable
{
    private readonly CloudFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Reads the stored text past RemoteConfigStore, so a test sees what was written and not the
    /// record in memory. It fails the test when nothing was saved or the text does not parse.
    /// </summary>
    private static RemoteConfigDataModel Saved()
    {
        Assert.True(SaveStore.Current.LoadText("RemoteConfigData", out var text));
        Assert.True(JsonUtil.TryFromJson<RemoteConfigDataModel>(text, out var record));
        return record;
    }

    [Fact]
    public void Offline_start_counts_remote_configuration_as_loaded_on_the_first_frame()
    {
        Reachability.Override = NetworkReachability.NotReachable;
        var events = new EventRecorder(EventID.FirebaseInitSuccess, EventID.FirebaseLoadRemoteCompleted);
        var controller = FirebaseController.Instance;

        // Initialize is not called here: the component's own start does the work within this one
        // frame.
        m_env.Host.Step();

        Assert.True(controller.IsLoadRemoteCompleted);
        Assert.False(FirebaseController.IsInitSuccess);
        Assert.Equal(new[] { EventID.FirebaseLoadRemoteCompleted }, events.Posted);
        // The flag was set without a fetch, so there is nothing to save.
        Assert.False(SaveStore.Current.Exists("RemoteConfigData"));
        Assert.Null(FirebaseController.CurrentUser);
        Assert.Null(FirebaseController.UserID);
    }

    [Fact]
    public void A_fetch_applies_the_served_values_saves_them_and_a_new_start_adopts_them_before_any_fetch()
    {
        m_env.Serve(new Dictionary<string, string>
        {
            ["IngameHeartNumber"] = "4",
            ["IsSongBigVersion"] = "yes",
            ["ABSegment"] = "B",
            ["ContinueTimeWait"] = "2.5",
            ["FirstSongID"] = "1.5",          // not an integer: keeps -1
            ["VibrationDuration"] = "99",     // never taken
            ["UnknownKey"] = "whatever",
        });
        var events = new EventRecorder(EventID.FirebaseInitSuccess, EventID.FirebaseLoadRemoteCompleted);
        RemoteConfigDataModel? applied = null;
        RemoteConfigStore.RemoteConfigApplied += r => applied = r;
        // Taken before the fetch, so the identity checks below can show that the record is updated
        // in place and that references already held see the new values.
        var inForce = RemoteConfigStore.Current;
        var controller = FirebaseController.Instance;

        controller.Initialize();
        Assert.False(controller.IsLoadRemoteCompleted);     // the answer comes in a later frame
        Assert.True(m_env.StepUntil(() => controller.IsLoadRemoteCompleted));

        Assert.Same(inForce, RemoteConfigStore.Current);     // written into the record in force
        Assert.Same(inForce, applied);
        Assert.Equal(new[] { EventID.FirebaseInitSuccess, EventID.FirebaseLoadRemoteCompleted }, events.Posted);
        // The record in memory and the saved copy must agree, so both go through the same checks.
        foreach (var record in new[] { inForce, Saved() })
        {
            Assert.Equal(4, record.IngameHeartNumber);
            Assert.True(record.IsSongBigVersion);
            Assert.Equal("B", record.ABSegment);
            Assert.Equal(2.5f, record.ContinueTimeWait);
            Assert.Equal(-1, record.FirstSongID);
            Assert.Equal(18L, record.VibrationDuration);
            Assert.True(record.IngameUIVer2);                // not held by the server: keeps its default
            Assert.True(record.IsSongNewUI);
        }

        // Next start: the server has changed, but until a fetch the saved copy is in force.
        m_env.Restart();
        m_env.Serve(new Dictionary<string, string> { ["IngameHeartNumber"] = "9" });
        var adopted = RemoteConfigStore.Current;
        Assert.Equal(4, adopted.IngameHeartNumber);
        Assert.True(adopted.IsSongBigVersion);
        Assert.Equal("B", adopted.ABSegment);

        // The restart dropped the earlier controller. The new one begins with its flag unset; with
        // the old one the wait below would end at once, before the second fetch.
        var again = FirebaseController.Instance;
        Assert.NotSame(controller, again);
        again.Initialize();
        Assert.True(m_env.StepUntil(() => again.IsLoadRemoteCompleted));
        Assert.Equal(9, RemoteConfigStore.Current.IngameHeartNumber);
        Assert.True(RemoteConfigStore.Current.IsSongBigVersion);   // kept from the saved copy
        Assert.Equal(9, Saved().IngameHeartNumber);
    }

    [Fact]
    public void With_no_server_file_the_record_is_still_applied_and_saved_unchanged()
    {
        // A missing server file is not a failure: the fetch activates nothing but still completes,
        // so the flag is set and a copy is saved.
        var controller = FirebaseController.Instance;
        controller.Initialize();
        Assert.True(m_env.StepUntil(() => controller.IsLoadRemoteCompleted));
        var saved = Saved();
        var defaults = new RemoteConfigDataModel();
        // An absent text comes back from the saved copy as an empty one, so null and empty are
        // treated as equal on both sides.
        foreach (var f in RemoteConfigDataModel.Fields)
            Assert.Equal(f.GetValue(defaults) ?? "", f.GetValue(saved) ?? "");
    }

    /// <summary>
    /// The last two rows let the fetch run normally but serve an unusable text: one is not JSON,
    /// the other is valid JSON but an array instead of an object with keys.
    /// </summary>
    public static TheoryData<RemoteFetchOutcome, string?> FailedFetches => new()
    {
        { RemoteFetchOutcome.Faulted, null },
        { RemoteFetchOutcome.Cancelled, null },
        { RemoteFetchOutcome.Normal, "{ not json" },
        { RemoteFetchOutcome.Normal, "[1, 2]" },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_applies_nothing_saves_nothing_and_leaves_the_flag_unset(RemoteFetchOutcome outcome, string? serverText)
    {
        CloudSettings.RemoteFetchOutcome = outcome;
        if (serverText != null) m_env.Serve(serverText);
        var events = new EventRecorder(EventID.FirebaseInitSuccess, EventID.FirebaseLoadRemoteCompleted);
        var controller = FirebaseController.Instance;

        controller.Initialize();
        // The flag stays unset here, so the log line is the sign that the fetch has ended. The
        // extra frame gives a late event the chance to show up before the checks.
        Assert.True(m_env.StepUntil(() => m_env.LogLines.Any(l => l.Contains("remote configuration fetch"))));
        m_env.Host.Step();

        // The cloud itself did start; only the fetch failed, so the success event is posted
        // without the remote one.
        Assert.True(FirebaseController.IsInitSuccess);
        Assert.False(controller.IsLoadRemoteCompleted);
        Assert.Equal(new[] { EventID.FirebaseInitSuccess }, events.Posted);
        Assert.False(SaveStore.Current.Exists("RemoteConfigData"));
    }

    [Fact]
    public void A_cloud_that_cannot_start_posts_the_remote_event_but_leaves_everything_off()
    {
        CloudSettings.DependencyStatus = DependencyStatus.Unavailable;
        var events = new EventRecorder(EventID.FirebaseInitSuccess, EventID.FirebaseLoadRemoteCompleted);
        var controller = FirebaseController.Instance;

        controller.Initialize();
        // The event is what to wait for, since the flag stays unset. The further half second of
        // frames would reveal a repeated event or a late success.
        Assert.True(m_env.StepUntil(() => events.Posted.Count > 0));
        m_env.Host.StepSeconds(0.5f);

        Assert.Equal(new[] { EventID.FirebaseLoadRemoteCompleted }, events.Posted);
        Assert.False(FirebaseController.IsInitSuccess);
        // Unlike the offline start, the event comes without the flag, so a listener cannot take
        // the event as proof that the flag is set.
        Assert.False(controller.IsLoadRemoteCompleted);
    }

    [Fact]
    public void The_start_up_runs_once_though_it_is_called_again_and_the_component_starts()
    {
        var events = new EventRecorder(EventID.FirebaseInitSuccess);
        var controller = FirebaseController.Instance;
        controller.Initialize();
        // With the component's own start during the stepped frames, start-up is requested three
        // times; the single success event shows that it ran once.
        controller.Initialize();
        Assert.True(m_env.StepUntil(() => controller.IsLoadRemoteCompleted));
        m_env.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { EventID.FirebaseInitSuccess }, events.Posted);
    }
}

public class RemoteConfigStoreTests : IDisposable
{
    private readonly CloudFixture m_env = new();
    private readonly string m_resourcesWas = Resources.Root;

    public void Dispose()
    {
        // One test below moves the resource root, which the fixture does not put back.
        Resources.Root = m_resourcesWas;
        m_env.Dispose();
    }

    /// <summary>
    /// A copy that cannot be read is passed over as a whole, not field by field: the number 7 is
    /// taken, while the text "7" has the wrong type and leads to the packaged 3.
    /// </summary>
    [Theory]
    [InlineData(null, true, 3)]                          // nothing saved: the packaged copy
    [InlineData("{\"IngameHeartNumber\": 7}", true, 7)]    // saved copy; keys it lacks keep their defaults
    [InlineData("{ broken", true, 3)]                    // unreadable saved copy: the packaged one
    [InlineData("{\"IngameHeartNumber\": \"7\"}", true, 3)] // wrong type: the packaged one
    [InlineData("null", true, 3)]
    [InlineData(null, false, 3)]                         // nothing packaged either: built-in defaults
    public void The_local_record_falls_back_from_saved_to_packaged_to_built_in(string? saved, bool packaged, int expectedHearts)
    {
        if (saved != null) SaveStore.Current.SaveText("RemoteConfigData", saved);
        // This folder is not created, so no packaged copy can be found in it.
        if (!packaged) Resources.Root = Path.Combine(m_env.Folder, "no-resources");
        var record = RemoteConfigStore.LoadLocal();
        Assert.Equal(expectedHearts, record.IngameHeartNumber);
        Assert.True(record.IngameUIVer2);
        Assert.Equal(0.1f, record.TimeLatencyMusic);
    }

    [Fact]
    public void The_saved_copy_is_enciphered_and_round_trips_every_field()
    {
        // These four values differ from their defaults, so one lost on the way to disk and back
        // would be noticed.
        var record = new RemoteConfigDataModel { URLNewGame = "https://example.invalid/x", VibrationDuration = 40, ContinueTimeWait = 1.25f, IsSongNewUI = false };
        RemoteConfigStore.Adopt(record, isSaveFile: true);
        var raw = File.ReadAllBytes(Path.Combine(m_env.Folder, "RemoteConfigData"));
        // Plain JSON would contain the field names as they are, so the absence of this one shows
        // that the file is not plain text.
        Assert.DoesNotContain("URLNewGame", System.Text.Encoding.UTF8.GetString(raw));
        // LoadLocal reads the file again instead of returning the record adopted above.
        var back = RemoteConfigStore.LoadLocal();
        foreach (var f in RemoteConfigDataModel.Fields)   // an absent text is saved as an empty one
            Assert.Equal(f.GetValue(record) ?? "", f.GetValue(back));
    }

    [Fact]
    public void Adopting_without_saving_keeps_the_record_in_force_only()
    {
        var record = new RemoteConfigDataModel { IngameHeartNumber = 8 };
        RemoteConfigStore.Adopt(record, isSaveFile: false);
        Assert.Same(record, RemoteConfigStore.Current);
        // With nothing on disk, the 8 hearts would not outlast this run.
        Assert.False(SaveStore.Current.Exists("RemoteConfigData"));
    }

    [Fact]
    public void The_packaged_copy_holds_the_built_in_defaults()
    {
        // The packaged JSON and the initialisers in the class state the same defaults twice.
        // Comparing them field by field makes a change to only one of them fail here, and keeps
        // the fallback from packaged to built-in values from altering anything.
        var packaged = RemoteConfigStore.LoadPackaged();
        Assert.NotNull(packaged);
        var defaults = new RemoteConfigDataModel();
        foreach (var f in RemoteConfigDataModel.Fields)
            Assert.Equal(f.GetValue(defaults) ?? "", f.GetValue(packaged) ?? "");
    }
}
