/*
 * Checks the canvas UI without a real window: scaling, anchors, raycasts, controls, text drawing
 * and layout. A test creates a host of some window size, builds controls with UIFactory, queues
 * mouse, touch or key input on the host, and calls Step so that the frame reads it. It then looks
 * at control state, events or the calls recorded by RecordingGraphics. Screen points start at the
 * bottom left with Y up, and the default 1080 by 1920 window gives a canvas scale of 1, so there
 * pixels and canvas units agree.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Platform;

public class UiTests
{
    /// <summary>
    /// The middle of the default window, where a control created without a position of its own is
    /// found.
    /// </summary>
    private static readonly Vector2 Center = new(540, 960);

    /// <summary>
    /// Compares position and size edge by edge within a tolerance, since scaled rects carry float
    /// rounding, and shows both rects when it fails.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol
                    && MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");
    }

    // ----- scaling and anchors -----

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1920, 1080, 2f, 0.5625f)]   // match is clamped to 0..1
    public void Canvas_scale_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        // The scale is (w / 1080)^(1 - match) * (h / 1920)^match. For 1920 by 1080 the ratios are
        // 1.7778 and 0.5625; at a match of 0.5 the square root of their product is exactly 1,
        // where a plain average would give about 1.17.
        PlatformFixture.Host(w, h);
        var canvas = UIFactory.CreateCanvas(match: match);
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas measures itself in its own units, so 1920 by 1080 at scale 1.7778 becomes
        // 1080 by 607.5.
        Assert.Equal(w / expected, canvas.CanvasSize.X, 2);
        Assert.Equal(h / expected, canvas.CanvasSize.Y, 2);
        // the canvas rect covers the window exactly
        AssertRect(new Rect(0, 0, w, h), canvas.rectTransform.GetScreenRect(), 0.05f);
    }

    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1920, 1080, 0.5f)]
    [InlineData(1920, 1080, 1f)]
    public void A_corner_anchored_rect_keeps_its_margin_in_canvas_units(int w, int h, float match)
    {
        PlatformFixture.Host(w, h);
        var canvas = UIFactory.CreateCanvas(match: match);
        float s = canvas.scaleFactor;
        var rt = UIFactory.CreateRect(canvas.transform, "TopRight", new Vector2(200, 100));
        // Anchors and pivot are all at the top right, so the position is the margin from that
        // corner. At a scale of 0.5625 the 20-unit margin becomes 11.25 pixels.
        rt.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(200, 100), new Vector2(-20, -30));
        AssertRect(Rect.MinMax(w - 220 * s, h - 130 * s, w - 20 * s, h - 30 * s), rt.GetScreenRect(), 0.05f);
    }

    [Fact]
    public void Stretched_rects_follow_their_parent_with_offsets()
    {
        PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        // The four numbers are the left, bottom, right and top insets, which leave 1040 by 1860 of
        // the window.
        var full = UIFactory.CreateStretched(canvas.transform, "Full", 10, 20, 30, 40);
        AssertRect(new Rect(10, 20, 1080 - 40, 1920 - 60), full.GetScreenRect());
        Assert.Equal(new Vector2(10, 20), full.offsetMin);
        // offsetMax is measured from the parent's top right corner, so an inset shows up as a
        // negative number.
        Assert.Equal(new Vector2(-30, -40), full.offsetMax);

        var panel = UIFactory.CreateRect(canvas.transform, "Panel", new Vector2(600, 400));
        panel.anchoredPosition = new Vector2(100, 50);
        var child = UIFactory.CreateRect(panel, "Left");
        child.anchorMin = Vector2.Zero;
        child.anchorMax = new Vector2(0.5f, 1);
        child.offsetMin = new Vector2(10, 10);
        child.offsetMax = new Vector2(-10, -10);
        // The panel is centred at (640, 1010) and spans 340 to 940 across and 810 to 1210 up. The
        // child takes its left half, 340 to 640, and pulls each side in by 10.
        AssertRect(Rect.MinMax(350, 820, 630, 1200), child.GetScreenRect());

        // the parent grows: the child keeps its anchors and offsets
        panel.sizeDelta = new Vector2(800, 400);
        // The panel now spans 240 to 1040 around the same centre. The child's left edge follows to
        // 250 while its right edge, tied to the middle, stays at 630.
        AssertRect(Rect.MinMax(250, 820, 630, 1200), child.GetScreenRect());
    }

    [Fact]
    public void A_direct_write_of_local_position_is_taken_into_the_anchored_position()
    {
        PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateRect(canvas.transform, "Moving", new Vector2(100, 100));
        rt.anchoredPosition = new Vector2(10, 0);
        // Writing the transform directly must not be undone by the next layout: the 50 units are
        // added to the anchored 10, and the rect's left edge becomes 540 + 60 - 50 = 550.
        rt.localPosition += new Vector3(50, 0, 0);
        Assert.Equal(new Vector2(60, 0), rt.anchoredPosition);
        AssertRect(new Rect(540 + 60 - 50, 960 - 50, 100, 100), rt.GetScreenRect());
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways()
    {
        PlatformFixture.Host(1920, 1080);
        var canvas = UIFactory.CreateCanvas(match: 1f);
        var c = canvas.ScreenToCanvasPoint(new Vector2(960, 540));
        // The scale is 1080 / 1920 = 0.5625 here, so the window's middle lies at 1706.67 by 960 in
        // canvas units.
        Assert.Equal(960 / 0.5625f, c.X, 2);
        Assert.Equal(960f, c.Y, 2);
        var back = canvas.CanvasToScreenPoint(c);
        Assert.Equal(960f, back.X, 2);
        Assert.Equal(0f, canvas.topSafeAreaInset);
        Canvas.simulatedTopInsetPixels = 90;
        // The inset is given in pixels and read in canvas units, 90 / 0.5625 = 160. The override
        // is static, so it is cleared even when the check fails; otherwise it would reach later
        // tests.
        try { Assert.Equal(160f, canvas.topSafeAreaInset, 2); }
        finally { Canvas.simulatedTopInsetPixels = null; }
    }

    [Fact]
    public void Safe_area_moves_a_rect_top_down_by_the_inset()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateStretched(canvas.transform, "Safe");
        rt.gameObject.AddComponent<SafeArea>();
        Canvas.simulatedTopInsetPixels = 100;
        try
        {
            // The safe area is applied during a frame, so a step is needed after each change of
            // the inset.
            host.Step();
            AssertRect(new Rect(0, 0, 1080, 1820), rt.GetScreenRect());
            // Going back to zero shows that the rect is worked out afresh and that earlier insets
            // do not pile up.
            Canvas.simulatedTopInsetPixels = 0;
            host.Step();
            AssertRect(new Rect(0, 0, 1080, 1920), rt.GetScreenRect());
        }
        finally { Canvas.simulatedTopInsetPixels = null; }
    }

    // ----- raycasts and pass-through -----

    private sealed class WorldTapper : Behaviour
    {
        public readonly List<string> Hits = new();
        public int Blocked;

        /// <summary>
        /// Plays the part of game code that shares the screen with the UI. A new touch over UI is
        /// counted in Blocked; any other is cast into the world, and what it hits is noted by name.
        /// </summary>
        protected override void Update()
        {
            foreach (var t in Input.touches)
            {
                // Looks at the first frame of a touch, so a press that lasts several frames is
                // counted once.
                if (t.phase != TouchPhase.Began) continue;
                if (EventSystem.IsPointerOverUI(t.fingerId)) { Blocked++; continue; }
                // The mask 1 << 8 selects layer 8, the layer the test puts its tile on.
                var hit = Physics2D.GetRayIntersection(Camera.main!, t.position, 100f, 1 << 8);
                if (hit) Hits.Add(hit.collider!.name);
            }
        }
    }

    [Fact]
    public void A_tap_on_an_image_that_is_no_raycast_target_reaches_the_world()
    {
        var host = PlatformFixture.Host();
        PlatformFixture.MainCamera();
        var tile = new GameObject("NoteNormal") { layer = 8 };
        tile.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var tapper = new GameObject("Touch").AddComponent<WorldTapper>();
        var canvas = UIFactory.CreateCanvas();
        var overlay = UIFactory.CreateImage(canvas.transform, "Hint", new Color(1, 1, 1, 0.5f));
        overlay.rectTransform.Stretch();
        // The overlay covers the whole screen, so this flag alone decides whether the tap gets
        // past it.
        overlay.raycastTarget = false;
        host.Step();

        host.Click(Center);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "NoteNormal" }, tapper.Hits);
        Assert.Equal(0, tapper.Blocked);

        overlay.raycastTarget = true;
        host.Click(Center);
        host.Step();
        host.Step();
        // The second tap adds no hit: the list still holds the one from before, and the tap is
        // counted as blocked instead.
        Assert.Single(tapper.Hits);
        Assert.Equal(1, tapper.Blocked);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_taps_through()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var img = UIFactory.CreateImage(canvas.transform, "Panel", Color.white);
        img.rectTransform.Stretch();
        host.Step();
        Assert.NotNull(EventSystem.Raycast(Center));
        // The group takes effect at once, since the raycast below runs without a step in between.
        canvas.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Null(EventSystem.Raycast(Center));
        Assert.False(EventSystem.IsPointerOverUI(0));
    }

    // ----- buttons -----

    private static Button MakeButton(Transform parent, string name, Vector2? size = null)
        => UIFactory.CreateButton(parent, name, name, size ?? new Vector2(400, 120), Color.white, Color.black);

    [Fact]
    public void A_click_fires_the_button_once_after_the_shared_hook()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var b = MakeButton(canvas.transform, "Ok");
        var order = new List<string>();
        Button.AnyClicked += _ => order.Add("any");
        b.onClick.AddListener(() => order.Add("own"));
        host.Step();
        host.Click(Center);
        // More steps than a click needs, so a second firing would show up in the list.
        for (int i = 0; i < 4; i++) host.Step();
        Assert.Equal(new[] { "any", "own" }, order);
    }

    /// <summary>
    /// Each variant spoils one condition for a click. A name that matches none of the branches
    /// would run an ordinary click and fail the test, so a misspelt variant is noticed.
    /// </summary>
    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("released elsewhere")]
    [InlineData("disabled")]
    public void No_click_without_a_usable_button_under_press_and_release(string variant)
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var b = MakeButton(canvas.transform, "Ok");
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        if (variant == "not interactable") b.interactable = false;
        if (variant == "group not interactable") canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        if (variant == "disabled") b.enabled = false;
        host.Step();
        if (variant == "released elsewhere")
        {
            // The press lands on the button, which covers 340 to 740 across and 900 to 1020 up,
            // and the release at (100, 100) lies outside it.
            host.MouseDown(Center);
            host.Step();
            host.MouseMove(new Vector2(100, 100));
            host.Step();
            host.MouseUp(new Vector2(100, 100));
        }
        else host.Click(Center);
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Hover_brightens_and_a_press_scales_the_button_down_and_back()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var b = MakeButton(canvas.transform, "Ok");
        var img = (Image)b.targetGraphic!;
        host.Step();
        host.MouseMove(Center);
        host.Step();
        Assert.Equal(0.08f, img.m_brighten, 4);
        host.MouseDown(Center);
        // The press animation needs time, so 0.2 s are stepped before the settled scale of 0.95 is
        // read.
        host.StepSeconds(0.2f);
        Assert.Equal(0.95f, b.transform.localScale.X, 4);
        host.MouseUp(Center);
        host.StepSeconds(0.2f);
        // Compared exactly, so the button must return to its full size with nothing left over.
        Assert.Equal(Vector3.One, b.transform.localScale);
        host.MouseMove(new Vector2(5, 5));
        host.Step();
        Assert.Equal(0f, img.m_brighten);
        b.interactable = false;
        // The faded look of a disabled button is applied by the frame, not by the property setter.
        host.Step();
        Assert.Equal(0.4f, img.m_stateAlpha, 4);
    }

    /// <summary>
    /// All three buttons have the same size and place, so each tap has three candidates. Canvas
    /// sorting order decides first and sibling order second.
    /// </summary>
    [Fact]
    public void The_topmost_canvas_and_the_last_sibling_take_the_tap()
    {
        var host = PlatformFixture.Host();
        var low = UIFactory.CreateCanvas("Low", 0);
        var high = UIFactory.CreateCanvas("High", 5);
        var clicked = new List<string>();
        var a = MakeButton(low.transform, "A");
        var b = MakeButton(high.transform, "B");
        var c = MakeButton(high.transform, "C");   // later sibling, drawn over B
        // The name is copied into a local variable for the listener, which logs the button that
        // was actually clicked.
        foreach (var btn in new[] { a, b, c }) { var n = btn.name; btn.onClick.AddListener(() => clicked.Add(n)); }
        host.Step();
        void Tap() { host.Click(Center); host.Step(); host.Step(); }
        Tap();
        // As first sibling, C is now drawn below B, so B takes the next tap.
        c.transform.SetAsFirstSibling();
        Tap();
        // An order of -1 puts the whole canvas under the one at 0, and A wins although it was made
        // first.
        high.sortingOrder = -1;
        Tap();
        Assert.Equal(new[] { "C", "B", "A" }, clicked);
    }

    // ----- scroll views -----

    private static ScrollRect MakeScroll(Transform parent, float contentHeight)
    {
        var sr = UIFactory.CreateScrollView(parent, "Scroll", new Vector2(800, 600));
        // The viewport is 600 high, so the travel is contentHeight - 600: 1400 units for a height
        // of 2000.
        sr.content!.sizeDelta = new Vector2(0, contentHeight);
        return sr;
    }

    [Fact]
    public void The_wheel_scrolls_a_scroll_view_and_stops_at_the_ends()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var sr = MakeScroll(canvas.transform, 2000);
        var seen = new List<Vector2>();
        sr.onValueChanged.AddListener(seen.Add);
        host.Step();
        Assert.Equal(1f, sr.verticalNormalizedPosition, 4);   // at the top
        host.MouseMove(Center);
        host.Wheel(-1);
        host.Step();
        // One wheel notch moves the content by 120 units; a negative turn scrolls down, which
        // raises the content's Y.
        Assert.Equal(120f, sr.content!.anchoredPosition.Y, 3);
        Assert.Equal(1f - 120f / 1400f, sr.verticalNormalizedPosition, 4);
        Assert.NotEmpty(seen);
        // A hundred notches would be 12000 units, far beyond the 1400 available, so the position
        // has to stop at the end.
        host.Wheel(-100);
        host.Step();
        Assert.Equal(0f, sr.verticalNormalizedPosition, 4);   // clamped at the bottom
        host.Wheel(3);
        host.Step();
        // Three notches back from the end at 1400 also shows that the excess of the big turn was
        // not stored up.
        Assert.Equal(1400f - 360f, sr.content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_flick_glides_on_and_comes_to_rest()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var sr = MakeScroll(canvas.transform, 5000);
        host.Step();
        host.TouchDown(0, Center);
        host.Step();
        // The finger moves up 25 pixels a frame, 200 in all, and keeps moving until release so
        // that the view has a speed to glide with.
        for (int i = 1; i <= 8; i++) { host.TouchMove(0, Center + new Vector2(0, 25 * i)); host.Step(); }
        float atRelease = sr.content!.anchoredPosition.Y;
        Assert.True(atRelease > 150f, $"dragged to {atRelease}");
        host.TouchUp(0, Center + new Vector2(0, 200));
        host.Step();
        host.StepSeconds(0.3f);
        float gliding = sr.content.anchoredPosition.Y;
        // More than 50 further units with no finger down can come only from that speed.
        Assert.True(gliding > atRelease + 50f, $"glided only to {gliding} from {atRelease}");
        host.StepSeconds(5f);
        float rest = sr.content.anchoredPosition.Y;
        host.StepSeconds(0.5f);
        // Equality without a tolerance over another half second shows a true stop rather than an
        // ever slower creep, and the velocity must be exactly zero as well.
        Assert.Equal(rest, sr.content.anchoredPosition.Y);
        Assert.Equal(Vector2.Zero, sr.velocity);
    }

    [Fact]
    public void Pulled_past_the_top_the_content_springs_back()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var sr = MakeScroll(canvas.transform, 2000);
        host.Step();
        host.TouchDown(0, Center);
        host.Step();
        // The content is already at the top, so pulling down 240 pixels drags it past its limit,
        // where it follows with resistance.
        for (int i = 1; i <= 6; i++) { host.TouchMove(0, Center - new Vector2(0, 40 * i)); host.Step(); }
        float pulled = sr.content!.anchoredPosition.Y;
        Assert.True(pulled < -20f && pulled > -200f, $"rubber band gave {pulled}");   // moves, but less than the finger
        host.TouchUp(0, Center - new Vector2(0, 240));
        // Letting go outside the limits starts the way back, and 1.5 s are enough to settle at 0
        // within one decimal.
        host.StepSeconds(1.5f);
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 1);
    }

    // ----- slider, toggles, input -----

    [Fact]
    public void A_press_on_a_slider_sets_its_value_and_moves_fill_and_handle()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var slider = UIFactory.CreateSlider(canvas.transform, "S", new Vector2(800, 40), Color.white, Color.white, Color.white);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        host.Step();
        // The slider is 800 wide and its left edge is at 140, so a press 600 further on is 600 /
        // 800 = 0.75 of the range.
        host.Click(new Vector2(540 - 400 + 600, 960));
        host.Step();
        host.Step();
        Assert.Equal(0.75f, slider.value, 3);
        // One entry means that press and release together raise a single change event. Rounding
        // hides float noise from the pixel division.
        Assert.Equal(new[] { 0.75f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0.75f, slider.fillRect!.anchorMax.X, 3);
        Assert.Equal(0.75f, slider.handleRect!.anchorMin.X, 3);
        // With whole numbers on, an assigned 3.4 is rounded to 3.
        slider.wholeNumbers = true;
        slider.maxValue = 10;
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        slider.interactable = false;   // a progress bar: presses change nothing
        // If the slider took this press, the value would be (200 - 140) / 800 * 10 = 0.75, rounded
        // to 1, so 3 shows that it was ignored.
        host.Click(new Vector2(200, 960));
        host.Step();
        host.Step();
        Assert.Equal(3f, slider.value);
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = UIFactory.CreateToggle(canvas.transform, "T" + i, "Option", 80, Color.white, Color.black, Color.white);
            ((RectTransform)toggles[i].transform).anchoredPosition = new Vector2(0, 300 - 300 * i);
            toggles[i].group = group;
        }
        // Switched on before the listener is added, so the list of changes holds just what the
        // taps cause.
        toggles[0].isOn = true;
        host.Step();
        var changes = new List<bool>();
        toggles[0].onValueChanged.AddListener(changes.Add);
        // Local zero is the toggle's pivot, so the tap lands on it wherever it was placed; the
        // spacing of 300 keeps the three apart.
        void TapToggle(int i) { host.Click(((RectTransform)toggles[i].transform).LocalToScreen(Vector2.Zero)); host.Step(); host.Step(); }
        TapToggle(1);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        // Tapping the second toggle switches the first one off through the group, and its listener
        // hears of it exactly once.
        Assert.Equal(new[] { false }, changes);
        Assert.False(toggles[0].graphic!.enabled);
        TapToggle(1);   // the only one on cannot switch off
        Assert.True(toggles[1].isOn);
        // With this allowed, the same tap that was refused before now leaves the group with none
        // on.
        group.allowSwitchOff = true;
        TapToggle(1);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void An_input_field_takes_typed_text_backspace_limit_and_return()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas.transform, "Name", new Vector2(700, 100), "Your name", 40, Color.black, Color.white, Color.white);
        field.characterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        host.Step();
        Assert.True(field.placeholder!.enabled);
        // Text typed while no field has the focus is dropped, not kept for later: the field is
        // still empty after the click gives it focus.
        host.Type("ignored");   // not focused yet
        host.Step();
        Assert.Equal("", field.text);

        host.Click(Center);
        host.Step();
        host.Step();
        Assert.True(field.isFocused);
        host.Type("ab");
        host.Step();
        // Backspace and typing are queued for the same frame and must be handled in that order:
        // "ab" becomes "a", then the limit of 6 lets in "cdefg" and drops "hij".
        host.PressKey(KeyCode.Backspace);
        host.Type("cdefghij");
        host.Step();
        Assert.Equal("acdefg", field.text);
        Assert.Equal("acdefg", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);
        host.StepSeconds(0.1f);
        Assert.NotNull(field.textComponent.transform.Find("Caret"));
        host.PressKey(KeyCode.Return);
        host.Step();
        Assert.False(field.isFocused);
        // A batch of typed characters raises one change event, and the backspace raises its own,
        // which gives three entries.
        Assert.Equal(new[] { "ab", "a", "acdefg" }, changes);
        Assert.Equal(new[] { "acdefg" }, ends);

        // a press elsewhere also ends an edit
        host.Click(Center);
        host.Step();
        host.Step();
        Assert.True(field.isFocused);
        host.Click(new Vector2(50, 50));
        host.Step();
        Assert.False(field.isFocused);
        // The second edit changed nothing, yet leaving the field still reports its end.
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void Ctrl_A_selects_the_text_so_typing_or_backspace_replaces_it_and_escape_leaves_the_field_taking_the_key()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas.transform, "Name", new Vector2(700, 100), "Your name", 40, Color.black, Color.white, Color.white);
        host.Step();
        host.Click(Center);
        host.Step();
        host.Step();
        host.Type("hello");
        host.Step();

        // Control is held as a separate key while A is pressed, and the text stays "hello" because
        // the A is taken as a command and not typed.
        host.KeyDown(KeyCode.LeftControl);
        host.PressKey(KeyCode.A);
        host.Step();
        Assert.True(field.isAllSelected);
        Assert.Equal("hello", field.text);
        host.KeyUp(KeyCode.LeftControl);
        host.Step();
        // With everything selected, the typed character takes the place of the whole text and ends
        // the selection.
        host.Type("x");
        host.Step();
        Assert.Equal("x", field.text);
        Assert.False(field.isAllSelected);

        host.Type("yz");
        host.Step();
        // The right Control key works too, even when it goes down and up within the same frame as
        // the A.
        host.KeyDown(KeyCode.RightControl);
        host.PressKey(KeyCode.A);
        host.KeyUp(KeyCode.RightControl);
        host.Step();
        host.PressKey(KeyCode.Backspace);
        host.Step();
        Assert.Equal("", field.text);

        // Escape ends the edit, and nothing else sees the key go down in that frame
        bool seenByOthers = true;
        host.KeyDown(KeyCode.Escape);
        var probe = new GameObject("Probe").AddComponent<KeyProbe>();
        // seenByOthers starts out true, so the test passes only if the probe's Update really ran
        // and found the key not down.
        probe.seen = () => seenByOthers = Input.GetKeyDown(KeyCode.Escape);
        host.Step();
        host.KeyUp(KeyCode.Escape);
        Assert.False(field.isFocused);
        Assert.False(seenByOthers);
    }

    [Fact]
    public void With_no_text_the_caret_stands_before_the_placeholder_not_over_it()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas.transform, "Name", new Vector2(700, 100), "Your name", 40, Color.black, Color.white, Color.white);
        // Both texts are aligned left so that the placeholder's first letter starts at the left
        // edge of the rect, the point the caret is measured against.
        field.textComponent!.alignment = TextAnchor.MiddleLeft;
        ((Text)field.placeholder!).alignment = TextAnchor.MiddleLeft;
        host.Step();
        host.Click(Center);
        host.StepSeconds(0.1f);
        var caret = (RectTransform)field.textComponent.transform.Find("Caret")!;
        float placeholderLeft = field.textComponent.rectTransform.rect.x;
        // The caret's right edge, its position plus its width, may touch the placeholder's left
        // edge but not pass it.
        Assert.True(caret.anchoredPosition.X + field.caretWidth <= placeholderLeft, $"the caret at {caret.anchoredPosition.X} runs into the placeholder at {placeholderLeft}");
    }

    private sealed class KeyProbe : Behaviour
    {
        /// <summary>
        /// Set after the component is added, so Update allows for null until then.
        /// </summary>
        public Action? seen;
        protected override void Update() => seen?.Invoke();
    }

    [Fact]
    public void A_number_field_keeps_digits_only()
    {
        PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas.transform, "Room", new Vector2(700, 100), "Room", 40, Color.black, Color.white, Color.white);
        field.contentType = InputContentType.IntegerNumber;
        // The filter works on text assigned from code as well as on typing: the letter and the
        // space are removed and the digits keep their order.
        field.text = "12a3 4";
        Assert.Equal("1234", field.text);
    }

    // ----- text -----

    [Theory]
    [InlineData("hello world this is wrapping", 300f, new[] { "hello world", "this is", "wrapping" })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 300f, new[] { "abcdefghijklm", "nopqrstuvwxyz" })]
    [InlineData("one\ntwo", 300f, new[] { "one", "two" })]
    [InlineData("fits", 300f, new[] { "fits" })]
    public void Text_wraps_at_spaces_and_breaks_long_words(string s, float width, string[] lines)
    {
        PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        // the headless measure: 0.56 of the size per character, so 13 characters of size 40 fit in 300
        var t = UIFactory.CreateText(canvas.transform, "T", s, 40, Color.white, TextAnchor.UpperLeft, new Vector2(width, 400));
        // Read without a step, so wrapping is worked out when asked for. "hello world" is 11
        // characters and fits, while adding " this" makes 16 and does not; the 26 letters have no
        // space and break after the 13th.
        Assert.Equal(lines, t.Lines);
        // A line is 48 high, 1.2 times the size of 40, so three lines give 144.
        Assert.Equal(lines.Length * 48f, t.preferredHeight, 3);
    }

    private sealed class RecordingGraphics : IGraphics
    {
        /// <summary>
        /// Keeps what was drawn instead of drawing it, so tests can ask for text, place and size.
        /// </summary>
        public readonly List<(string text, Vector2 at, float size, Color color)> Texts = new();
        public readonly List<Rect> Clips = new();
        public int Quads;
        public int Width => Screen.width;
        public int Height => Screen.height;
        /// <summary>
        /// Starting a frame empties the records, so one recorder can be used for several frames and
        /// holds the latest one.
        /// </summary>
        public void Clear(Color color) { Texts.Clear(); Quads = 0; Clips.Clear(); }
        public void DrawQuad(Texture2D texture, Rect source, Vector2 pivotPosition, Vector2 size, Vector2 pivot, float rotation, Color tint) => Quads++;
        public void DrawText(Font font, string text, Vector2 topLeft, float size, float spacing, Color color) => Texts.Add((text, topLeft, size, color));
        /// <summary>
        /// Uses the same 0.56 of the size per character as the headless measure, so the expected
        /// text positions can be computed by hand.
        /// </summary>
        public Vector2 MeasureText(Font font, string text, float size, float spacing) => new(text.Length * size * 0.56f, size);
        public void PushClip(Rect rect) => Clips.Add(rect);
        /// <summary>
        /// Clips is a list of the regions pushed during the frame, not a stack, so nothing is
        /// removed here.
        /// </summary>
        public void PopClip() { }
    }

    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1920, 1080, 1f)]
    public void Text_is_drawn_at_the_window_pixel_size(int w, int h, float match)
    {
        var host = PlatformFixture.Host(w, h);
        var demo = UiDemo.Build(match);
        host.Step();
        var g = new RecordingGraphics();
        Rendering.RenderFrame(g);
        float s = demo.Canvas.scaleFactor;
        // Single also fails if the title is drawn twice.
        var title = g.Texts.Single(t => t.text == "Lumaret");
        // Text must be requested at its final pixel size, not drawn at 64 and scaled: at 0.5625
        // that is 36 pixels.
        Assert.Equal(64f * s, title.size, 3);
        Assert.Contains(g.Texts, t => t.text == "Play" && MathF.Abs(t.size - 48f * s) < 1e-3f);
        Assert.Contains(g.Texts, t => t.text.StartsWith("Song "));
        Assert.NotEmpty(g.Clips);   // the list's viewport clips
        // the title sits centred, 140 canvas units below the top
        float lineW = "Lumaret".Length * 64f * 0.56f;
        // The line is 7 * 64 * 0.56 = 250.88 units wide. In the portrait case its left edge is 540
        // - 125.44 = 414.56, and in the landscape case 960 - 70.56 = 889.44.
        Assert.Equal(MathF.Round(w / 2f - lineW * s / 2f), title.at.X, 0);
        Assert.True(title.at.Y < h && title.at.Y > h - 200 * s);
    }

    [Fact]
    public void A_transparent_group_draws_nothing_below_it()
    {
        var host = PlatformFixture.Host();
        var demo = UiDemo.Build();
        host.Step();
        var g = new RecordingGraphics();
        Rendering.RenderFrame(g);
        // Without this check the empty result below could also come from a frame that never drew
        // anything.
        Assert.NotEmpty(g.Texts);
        demo.Canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        // Rendered again without a step, so the group's alpha has to be read at draw time.
        Rendering.RenderFrame(g);
        Assert.Empty(g.Texts);
        Assert.Equal(0, g.Quads);
    }

    // ----- layout -----

    [Fact]
    public void A_vertical_group_stacks_children_and_a_fitter_sizes_it()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        // The height of 10 is a value the fitter must replace.
        var group = UIFactory.CreateRect(canvas.transform, "List", new Vector2(500, 10));
        var v = group.gameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the expected positions below show.
        v.padding = new Padding(10, 10, 20, 30);
        v.spacing = 5;
        group.gameObject.AddComponent<ContentSizeFitter>();
        var kids = new RectTransform[3];
        for (int i = 0; i < 3; i++) kids[i] = UIFactory.CreateRect(group, "K" + i, new Vector2(100, 50 + 10 * i));
        var hidden = UIFactory.CreateRect(group, "Hidden", new Vector2(100, 999));
        // An inactive child must take no room; its 999 units would make any mistake plain.
        hidden.gameObject.SetActive(false);
        host.Step();
        // Top padding 20, children 50 + 60 + 70, two gaps of 5 and bottom padding 30 make 240.
        Assert.Equal(20 + 50 + 60 + 70 + 2 * 5 + 30, group.rect.height, 3);
        var top = group.GetScreenRect().yMax;
        Assert.Equal(top - 20, kids[0].GetScreenRect().yMax, 3);
        Assert.Equal(top - 20 - 50 - 5, kids[1].GetScreenRect().yMax, 3);
        // The group is 500 wide with 10 of padding on either side, and this replaces the child's
        // own width of 100.
        Assert.Equal(480f, kids[2].rect.width, 3);   // stretched to the inner width
    }
}
