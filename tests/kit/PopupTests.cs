/*
 * Checks the popup manager and its popups: screen scale, reuse by name, back-button entries, the
 * dim behind popups, appear animations, the shared notification, and the kit that lays popups out.
 * PopupFixture starts a headless host, loads a scene that creates the manager, and steps until
 * both are ready. Tests then show templates through the manager, act by back key, click or stepped
 * time, and read the state from the manager and from GameManager's back stack. RecordingPopup logs
 * its own calls, so that their order can be compared.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Core;

/// <summary>A popup that writes down its steps.</summary>
internal sealed class RecordingPopup : UIPopUp
{
    public readonly List<string> Steps = new();
    public int Updates;

    protected override void Awake()
    {
        // Logged before the base call, so "create" stays ahead of anything that base.Awake sets
        // off.
        Steps.Add("create");
        base.Awake();
    }

    public override void UpdateView()
    {
        Updates++;
        Steps.Add("view");
    }

    public override void TrackingShowPopup() => Steps.Add("track-show");
    public override void TrackingClosePopup() => Steps.Add("track-close");

    /// <summary>
    /// The function builds a new object each time it is run. The root gets the template's name,
    /// which is the key the manager reuses popups by.
    /// </summary>
    public static Prefab Template(string name) => new(name, () =>
    {
        var popup = PopupKit.NewPopupRoot<RecordingPopup>(name);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        layout.Title(name);
        layout.Body("Some words about " + name);
        layout.Primary("Go", null);
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    });
}

/// <summary>A fresh engine with a popup manager in the scene and the hub's back-button stack.</summary>
internal sealed class PopupFixture : IDisposable
{
    public PopupFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height) { Draw = true };
        // The scene's builder creates the manager. The load is finished by the Step below, which
        // therefore has to come before Instance is read; with no manager in the scene, Instance
        // would make one itself.
        SceneManager.RegisterScene(0, "PopupScene", _ => UIPopUpManager.Create());
        SceneManager.LoadScene(0);
        Host.Step();
        Manager = UIPopUpManager.Instance;
        Game = GameManager.Instance;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UIPopUpManager Manager { get; }
    public GameManager Game { get; }

    /// <summary>
    /// A shown popup holds one entry on this stack, so the count follows the number of popups that
    /// show unless a test adds an action of its own.
    /// </summary>
    public int BackEntries => Game.ButtonBackActions.Count;
    public bool DimShown => Manager.m_imgBlack!.gameObject.activeSelf;

    public RecordingPopup Show(Prefab template, PopUpAppearType type = PopUpAppearType.None) =>
        Manager.CreatePopUp(template, type).GetComponent<RecordingPopup>()!;

    /// <summary>
    /// The press is handled before this returns, so tests check the result without another step.
    /// </summary>
    public void Back() => Host.PressKey(KeyCode.Escape);

    /// <summary>Clicks the centre of a button on screen, as a player would.</summary>
    public void Click(Button button)
    {
        Host.Step();   // lay the canvas out for the latest changes
        var r = ((RectTransform)button.transform).GetScreenRect();
        Host.Click(r.center);
        Host.Step();
        Host.Step();
    }

    /// <summary>
    /// Nothing to release: the tests here do not dispose the fixture, and the next one builds its
    /// own host.
    /// </summary>
    public void Dispose() { }
}

public class PopupTests
{
    /// <summary>
    /// Templates hold no popup, just a name and a builder, so tests can share them while each
    /// fixture gets its own instances.
    /// </summary>
    private static readonly Prefab A = RecordingPopup.Template("PopupA");
    private static readonly Prefab B = RecordingPopup.Template("PopupB");

    /// <summary>
    /// The expected values fit 750/1334 divided by width/height, capped at 1. For 1536 x 2048 that
    /// is 0.5622 / 0.75 = 0.7496; for 1080 x 2340 it would be about 1.218, so the cap gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1f)]
    [InlineData(1536, 2048, 0.7496f)]
    [InlineData(750, 1334, 1f)]
    [InlineData(1080, 1920, 0.9995f)]
    [InlineData(1000, 1000, 0.5622f)]
    [InlineData(1920, 1080, 0.3162f)]
    public void The_popup_scale_follows_the_screen_ratio_and_never_grows(int width, int height, float expected)
    {
        Assert.Equal(expected, UIPopUpManager.ComputeScale(width, height), 4);
    }

    [Fact]
    public void The_manager_takes_its_scale_from_the_screen_when_it_is_set_up()
    {
        var f = new PopupFixture(1536, 2048);
        Assert.Equal(0.7496f, f.Manager.targetScale.X, 4);
        Assert.Equal(0.7496f, f.Manager.targetScale.Y, 4);
        Assert.Equal(1f, f.Manager.targetScale.Z);
        var popup = f.Show(A);
        Assert.Equal(f.Manager.targetScale, popup.transform.localScale);
    }

    [Fact]
    public void A_popup_is_reused_by_name_moved_to_the_front_and_never_destroyed()
    {
        var f = new PopupFixture();
        var a = f.Show(A);
        var b = f.Show(B);
        // The list runs from newest to oldest, the reverse of the drawing order, where the last
        // child is on top.
        Assert.Equal(new[] { b.gameObject, a.gameObject }, f.Manager.listPopUp);

        a.ClosePopUp();
        f.Host.Step();
        Assert.False(a.IsDestroyed);
        Assert.False(a.gameObject.activeSelf);

        var again = f.Show(A);
        Assert.Same(a, again);
        Assert.Equal(new[] { a.gameObject, b.gameObject }, f.Manager.listPopUp);
        // Still two children after three showings, so the third built nothing new.
        Assert.Equal(2, f.Manager.m_tranParent!.childCount);
        Assert.Same(a.transform, f.Manager.m_tranParent.GetChild(1));   // drawn above its siblings
    }

    [Fact]
    public void The_steps_run_creation_once_and_the_shown_step_on_every_showing()
    {
        var f = new PopupFixture();
        var a = f.Show(A);
        a.ClosePopUp();
        f.Show(A);
        // The second showing repeats "view" and "track-show" but not "create", because the same
        // object is switched on again.
        Assert.Equal(new[] { "create", "view", "track-show", "track-close", "view", "track-show" }, a.Steps);
    }

    [Fact]
    public void Back_twice_closes_two_popups_newest_first_and_the_dim_goes_with_the_last()
    {
        var f = new PopupFixture();
        var a = f.Show(A);
        var b = f.Show(B);
        Assert.True(f.DimShown);
        Assert.Equal(2, f.BackEntries);

        f.Back();
        Assert.False(b.IsShown);
        Assert.True(a.IsShown);
        Assert.True(f.DimShown);
        Assert.Equal(1, f.BackEntries);

        f.Back();
        Assert.False(a.IsShown);
        Assert.False(f.DimShown);
        Assert.Equal(0, f.BackEntries);

        f.Back();   // nothing left: nothing happens
        Assert.Equal(0, f.BackEntries);
    }

    [Fact]
    public void Closing_a_popup_by_its_button_removes_its_own_entry_and_keeps_the_dim_for_the_other()
    {
        var f = new PopupFixture();
        var a = f.Show(A);
        var b = f.Show(B);

        a.OnButtonClosePopUp();   // (B covers A on screen; this is what A's cross runs)

        Assert.False(a.IsShown);
        Assert.True(b.IsShown);
        Assert.True(f.DimShown);
        // A's entry lay under B's, so closing A has to remove that very entry. Popping the top one
        // would leave B open with no way back.
        Assert.Equal(1, f.BackEntries);
        f.Back();
        Assert.False(b.IsShown);
        Assert.False(f.DimShown);
    }

    [Fact]
    public void Closing_a_popup_by_its_button_leaves_another_screens_entry_on_top_alone()
    {
        var f = new PopupFixture();
        var a = f.Show(A);
        int exits = 0;
        // Held in a variable so that the stack can be compared with this same delegate after the
        // popup has closed.
        Action exit = () => exits++;
        f.Game.AddButtonBackAction(exit);

        a.ClosePopUp(true, false);

        Assert.Equal(new Action?[] { exit }, f.Game.ButtonBackActions);
        f.Back();
        Assert.Equal(1, exits);
    }

    [Fact]
    public void Showing_a_popup_that_already_shows_pushes_no_second_entry()
    {
        var f = new PopupFixture();
        var a = f.Show(A);
        var b = f.Show(B);
        // A shows already, so this call moves its back entry to the top along with the popup
        // instead of adding a third.
        f.Show(A);

        Assert.Equal(2, f.BackEntries);
        f.Back();   // A was brought to the front: it goes first
        Assert.False(a.IsShown);
        Assert.True(b.IsShown);
        f.Back();
        Assert.False(b.IsShown);
        Assert.Equal(0, f.BackEntries);
    }

    [Fact]
    public void Close_newest_closes_the_first_shown_popup_and_nothing_when_none_shows()
    {
        var f = new PopupFixture();
        // Called with no popup at all, to show that an empty manager does not throw.
        f.Manager.CloseNewestPopUp();
        var a = f.Show(A);
        var b = f.Show(B);
        b.ClosePopUp();
        // B was shown last but is hidden now, so the search must pass over it and close A.
        f.Manager.CloseNewestPopUp();
        Assert.False(a.IsShown);
        Assert.Equal(0, f.BackEntries);
        Assert.False(f.DimShown);
    }

    [Fact]
    public void A_popup_without_the_dim_does_not_raise_it()
    {
        var f = new PopupFixture();
        f.Manager.CreatePopUp(A, hasBlackBG: false);
        Assert.False(f.DimShown);
    }

    [Fact]
    public void A_template_registered_under_a_resource_path_is_shown_by_its_path()
    {
        var f = new PopupFixture();
        Resources.RegisterPrefab("Prefabs/UI_PopUp_Test", RecordingPopup.Template("UI_PopUp_Test"));

        var popup = f.Manager.CreatePopUp<RecordingPopup>("Prefabs/UI_PopUp_Test", PopUpAppearType.ScaleSmallToBig);
        Assert.NotNull(popup);
        Assert.Equal("UI_PopUp_Test", popup.name);
        // The path leads to the same popup on the second call, even with another appear type, and
        // the back stack still holds one entry at the end.
        Assert.Same(popup, f.Manager.CreatePopUp<RecordingPopup>("Prefabs/UI_PopUp_Test"));
        // An unknown path gives null rather than an exception.
        Assert.Null(f.Manager.CreatePopUp("Prefabs/Nothing_Here"));
        Assert.Equal(1, f.BackEntries);
    }

    [Fact]
    public void Keep_scale_makes_a_new_popup_at_scale_one()
    {
        var f = new PopupFixture(1536, 2048);
        var popup = f.Manager.CreatePopUp(A, keepScale: true);
        // The screen's own scale here is 0.7496, so a scale of one shows that it was left out.
        Assert.Equal(Vector3.One, popup.transform.localScale);
    }

    /// <summary>
    /// Each case gives the start position in the parent's units and the start scale as a share of
    /// the target scale. ScaleFromButton starts at a fixed 0.2, so its share is divided by the
    /// 0.7496 of this screen: 0.7496 * (0.2 / 0.7496) = 0.2.
    /// </summary>
    public static IEnumerable<object[]> AppearCases() => new[]
    {
        new object[] { PopUpAppearType.MoveDownToUp, new Vector3(0, -1000, 0), 1f },
        new object[] { PopUpAppearType.ScaleSmallToBig, Vector3.Zero, 0.7f },
        new object[] { PopUpAppearType.ScaleFromButton, new Vector3(-340, 660, 0), 0.2f / 0.7496f },
    };

    [Theory]
    [MemberData(nameof(AppearCases))]
    public void Each_appear_animation_starts_from_its_own_place_and_ends_centred_at_the_screen_scale(PopUpAppearType type, Vector3 startLocal, float startScaleShare)
    {
        var f = new PopupFixture(1536, 2048);
        var t = f.Manager.targetScale;
        // The window point of the button a popup grows from: 340 units left of and 660 above the centre.
        var parent = f.Manager.m_tranParent!;
        // CreatePopUp takes the start point in window space, so the local offset is converted here
        // and has to come back as (-340, 660) in the popup's local position.
        var from = parent.TransformPoint(new Vector3(-340, 660, 0));
        var popup = f.Manager.CreatePopUp(A, type, 0.4f, from);

        Assert.Equal(startLocal.X, popup.transform.localPosition.X, 2);
        Assert.Equal(startLocal.Y, popup.transform.localPosition.Y, 2);
        Assert.Equal(t.X * startScaleShare, popup.transform.localScale.X, 3);

        // Stops half way through the 0.4 seconds; the next 0.3 go past the end, so the popup must
        // have settled.
        f.Host.StepSeconds(0.2f);
        var mid = popup.transform.localScale.X;
        f.Host.StepSeconds(0.3f);

        Assert.Equal(0f, popup.transform.localPosition.X, 2);
        Assert.Equal(0f, popup.transform.localPosition.Y, 2);
        Assert.Equal(t.X, popup.transform.localScale.X, 4);
        // MoveDownToUp keeps the full scale from the start, so the check that the scale was still
        // changing applies to the other two.
        if (type != PopUpAppearType.MoveDownToUp) Assert.NotEqual(t.X, mid);
    }

    [Fact]
    public void The_appear_animation_plays_while_the_game_is_paused()
    {
        var f = new PopupFixture();
        // Scaled time stands still from here, so the animation can finish only on unscaled time.
        // The finally block restores the static value, which would otherwise freeze later tests.
        Time.timeScale = 0f;
        try
        {
            var popup = f.Manager.CreatePopUp(A, PopUpAppearType.ScaleSmallToBig);
            f.Host.StepSeconds(0.5f);
            Assert.Equal(f.Manager.targetScale.X, popup.transform.localScale.X, 4);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void A_popup_closed_during_its_animation_shows_again_from_the_start_and_ends_at_its_scale()
    {
        var f = new PopupFixture();
        var popup = f.Manager.CreatePopUp(A, PopUpAppearType.ScaleSmallToBig);
        f.Host.Step();
        f.Back();
        // Closing puts the scale back at once. An animation left running would fight with the one
        // started by the next showing.
        Assert.Equal(f.Manager.targetScale, popup.transform.localScale);
        f.Manager.CreatePopUp(A, PopUpAppearType.ScaleSmallToBig);
        // The second showing starts at 0.7 of the target again and does not carry on from where
        // the first was cut off.
        Assert.Equal(f.Manager.targetScale.X * 0.7f, popup.transform.localScale.X, 4);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(f.Manager.targetScale.X, popup.transform.localScale.X, 4);
    }

    [Fact]
    public void The_notification_action_runs_after_it_is_hidden_and_the_flag_is_cleared()
    {
        var f = new PopupFixture();
        UIPopUpNotification? seen = null;
        // Both flags start as true and the action must turn them false, so an action that never
        // ran could not pass for a correct one.
        bool shownWhenRun = true, flagWhenRun = true;
        int runs = 0;
        var note = f.Manager.CreateNotificationPopUp("FAILED", "NO_ADS_AVAILABLE", () =>
        {
            runs++;
            // Reads seen rather than note, because note is not yet assigned where the lambda is
            // written. The action runs on closing, after seen has been set.
            shownWhenRun = seen!.IsShown;
            flagWhenRun = f.Manager.IsShowNotify;
        })!;
        seen = note;
        Assert.True(f.Manager.IsShowNotify);
        Assert.Equal("FAILED", note.Title);
        Assert.Equal("NO_ADS_AVAILABLE", note.Description);
        // Measured before any step, so this is the first frame of the growing animation: 0.7 of
        // the target scale.
        Assert.Equal(0.7f * f.Manager.targetScale.X, note.transform.localScale.X, 4);

        f.Click(note.m_btnConfirm!);

        Assert.Equal(1, runs);
        Assert.False(shownWhenRun);
        Assert.False(flagWhenRun);
        // The action belongs to one showing and is used up by it, so closing a hidden notification
        // must not run it again.
        note.ClosePopUp();   // closing again runs nothing
        Assert.Equal(1, runs);
        Assert.Equal(0, f.BackEntries);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("cross")]
    public void The_notification_action_runs_whichever_way_it_closes(string how)
    {
        var f = new PopupFixture();
        int runs = 0;
        var note = f.Manager.CreateNotificationPopUp("T", "D", () => runs++)!;
        // Back goes through the back stack and the cross through a click on screen; both must
        // reach the same close, which runs the action and clears the flag and the dim.
        if (how == "back") f.Back();
        else f.Click(note.btnClosePopUp!);
        Assert.Equal(1, runs);
        Assert.False(f.Manager.IsShowNotify);
        Assert.False(f.DimShown);
    }

    [Fact]
    public void The_start_tile_is_held_while_a_notification_shows()
    {
        var f = new PopupFixture();
        var popups = new GamePopups();
        Assert.False(popups.IsStartBlocked());
        var note = f.Manager.CreateNotificationPopUp("T", "D")!;
        // The block follows the notification's showing: it starts with the popup and ends when the
        // cross closes it.
        Assert.True(popups.IsStartBlocked());
        f.Click(note.btnClosePopUp!);
        Assert.False(popups.IsStartBlocked());
    }

    [Fact]
    public void The_notification_is_one_shared_popup_and_takes_new_texts_and_action_each_time()
    {
        var f = new PopupFixture();
        var first = new List<string>();
        var n1 = f.Manager.CreateNotificationPopUp("One", "First", () => first.Add("one"))!;
        // Replaces the texts and the action while the first notification still shows. The first
        // action is dropped without running, so the list ends up with just "two".
        var n2 = f.Manager.CreateNotificationPopUp("Two", "Second", () => first.Add("two"))!;
        Assert.Same(n1, n2);
        Assert.Equal("Two", n2.Title);
        Assert.Equal(1, f.BackEntries);
        f.Back();
        Assert.Equal(new[] { "two" }, first);
    }

    [Fact]
    public void Without_a_manager_in_the_scene_one_is_made_on_first_use()
    {
        new HeadlessHost();
        // This scene has no manager in it, so the first read of Instance has to create one,
        // complete with the parent that popups are placed under.
        SceneManager.RegisterScene(0, "Bare", _ => new GameObject("Nothing"));
        SceneManager.LoadScene(0);
        new HeadlessHost().Step();
        var m = UIPopUpManager.Instance;
        Assert.NotNull(m.m_tranParent);
        Assert.NotNull(m.CreateNotificationPopUp("T", "D"));
        Assert.Same(m, UIPopUpManager.Instance);
    }

    [Fact]
    public void A_scene_change_takes_the_popups_and_the_manager_with_it()
    {
        var f = new PopupFixture();
        var old = f.Manager;
        f.Show(A);
        // Loads the same scene again. The change happens in the step below, which destroys the old
        // manager and runs the scene's builder for a new, empty one.
        SceneManager.LoadScene(0);
        f.Host.Step();
        Assert.True(old.IsDestroyed);
        var fresh = UIPopUpManager.Instance;
        Assert.NotSame(old, fresh);
        Assert.Empty(fresh.listPopUp);
    }

    [Fact]
    public void The_popup_views_draw_their_texts()
    {
        var f = new PopupFixture();
        // Drawn texts are collected once a list is set here. The fixture's host has Draw on, so
        // the step below really draws the popup.
        f.Host.Graphics.RecordedTexts = new List<string>();
        f.Manager.CreateNotificationPopUp("Title text", "Body text");
        f.Host.Step();
        Assert.Contains("Title text", f.Host.Graphics.RecordedTexts);
        Assert.Contains("Body text", f.Host.Graphics.RecordedTexts);
        Assert.Contains(UIPopUpNotification.TERM_OK, f.Host.Graphics.RecordedTexts);
    }

    [Fact]
    public void Popup_layout_stacks_pieces_from_the_top_and_fits_the_panel_to_them()
    {
        new HeadlessHost();
        var root = PopupKit.NewPopupRoot<RecordingPopup>("Layout");
        var layout = new PopupLayout(root.transform, closeButton: true);
        var title = layout.Title("Title");
        var body = layout.Body("Body", lines: 2);
        var (primary, secondary) = layout.ButtonRow("Yes", null, "No", null);
        var panel = layout.Finish();

        // From top to bottom: padding, title, gap, two lines of body, gap, one row of buttons,
        // padding. The two buttons share a row, so their height counts once, and the cross in the
        // corner adds nothing.
        float expected = PopupKit.Padding + title.rectTransform.sizeDelta.Y + PopupKit.Gap + PopupKit.BodyHeight(2) + PopupKit.Gap
                         + Style.ButtonHeight + PopupKit.Padding;
        Assert.Equal(expected, panel.rectTransform.sizeDelta.Y, 3);
        Assert.Equal(PopupKit.PanelWidth, panel.rectTransform.sizeDelta.X);
        // Positions are measured down from the panel's top edge, so a lower piece has a smaller Y.
        Assert.Equal(-PopupKit.Padding, title.rectTransform.anchoredPosition.Y, 3);
        Assert.True(body.rectTransform.anchoredPosition.Y < title.rectTransform.anchoredPosition.Y);
        var p = (RectTransform)primary.transform;
        var q = (RectTransform)secondary.transform;
        Assert.Equal(p.anchoredPosition.Y, q.anchoredPosition.Y);
        Assert.True(q.anchoredPosition.X < 0 && p.anchoredPosition.X > 0);   // secondary left, primary right
        Assert.Equal("Yes", PopupKit.LabelOf(primary)!.text);
        Assert.NotNull(layout.Close);
        // An anchor of (1, 1) ties the cross to the top right corner whatever height Finish gives
        // the panel.
        Assert.Equal(Vector2.One, ((RectTransform)layout.Close!.transform).anchorMin);
    }

    [Fact]
    public void Popup_buttons_follow_the_look()
    {
        new HeadlessHost();
        var parent = UIFactory.CreateCanvas().transform;
        var primary = PopupKit.PrimaryButton(parent, "Go", null);
        var secondary = PopupKit.SecondaryButton(parent, "Later", null);
        var panel = PopupKit.Panel(parent, new Vector2(800, 600));

        Assert.Equal(Style.ButtonHeight, ((RectTransform)primary.transform).sizeDelta.Y);
        Assert.Equal(Style.SecondaryButton, ((Image)secondary.targetGraphic!).color);
        Assert.Equal(Style.ButtonPressScale, primary.pressedScale);
        Assert.Equal(Style.DisabledAlpha, secondary.disabledAlpha);
        Assert.Same(Style.TitleFont, PopupKit.LabelOf(secondary)!.font);
        Assert.Equal(Style.PopupPanel, panel.color);
        var border = panel.transform.Find("Border")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(Style.PopupBorder, border.color);
        // The border lies over the panel, so it must not take part in hit tests or it could catch
        // clicks meant for what is beneath.
        Assert.False(border.raycastTarget);
    }

    [Theory]
    [InlineData(0, 0, 0f)]        // outside the corner arc
    [InlineData(50, 2, 1f)]       // on the top edge, inside the 4 px border
    [InlineData(50, 10, 0f)]      // inside the panel, past the border
    public void The_panel_border_is_a_thin_line_just_inside_the_edge(int x, int y, float coverage)
    {
        var sprite = PopupKit.BorderSprite(48, 4);
        var px = sprite.texture.GetPixel(x, y);
        // Alpha is brought from 0..255 to 0..1 and compared to one decimal, so slight smoothing at
        // the edge does not fail the case.
        Assert.Equal(coverage, px.a / 255f, 1);
    }

    [Fact]
    public void The_advertisement_services_notices_show_the_notification_popup_once_wired()
    {
        var f = new PopupFixture();
        // Must run before AdsScreens.Notices is used, since this call connects the notices to the
        // popup manager.
        GameStartupServices.WireScreens();
        AdsScreens.Notices.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
        var note = f.Manager.FindPopUp(UIPopUpManager.NOTIFICATION_TEMPLATE)!.GetComponent<UIPopUpNotification>()!;
        Assert.True(note.IsShown);
        Assert.Equal("FAILED", note.Title);
        Assert.True(f.Manager.IsShowNotify);
        // Encodes a texture 2 wide and 3 high as PNG and decodes it again. The sides differ, so
        // swapped width and height would show.
        Assert.Equal(2, AdsScreens.Notices.DecodeImage(PngEncoder.Encode(new Texture2D(2, 3)))!.width);
    }
}
