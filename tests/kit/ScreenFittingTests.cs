/*
 * Checks the screen-fitting components, a rotation tween, a trigger relay, picture loading and the
 * frame-rate label against a headless host. Each test that uses game objects builds a HeadlessHost
 * first, because the host sets the screen size and the world the objects live in. Objects whose
 * settings must be in place at set-up are built inside a Prefab builder; others are assembled
 * directly and then driven. Time moves only when a test calls Step or StepSeconds, so tests of
 * movement, collisions and drawing step the host before they assert. The picture tests write real
 * files to a temporary folder and read them back.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Core;

public class ScreenFittingTests
{
    /// <summary>Builds an object through a template, so its settings are in place before it is set up.</summary>
    private static T Make<T>(Action<T> settings) where T : Behaviour, new()
    {
        // The builder passed to Prefab runs the settings on the new component, and Instantiate
        // sets the object up afterwards. Adding the component to a live object and then setting
        // its fields could be too late for code that reads them during set-up.
        var go = GameObject.Instantiate(new Prefab(typeof(T).Name, () =>
        {
            var g = new GameObject(typeof(T).Name);
            settings(g.AddComponent<T>());
            return g;
        }));
        // The component is looked up on the object Instantiate returns, so tests hold the one that
        // was really set up.
        return go.GetComponent<T>()!;
    }

    // 1080 x 2340: wr = 0.8205, hr = 1.2188. 1536 x 2048: wr = 1.3333, hr = 0.75.
    [Theory]
    [InlineData(1080, 2340, ScaleMode.None, 1f, 1f, 1f)]
    [InlineData(1080, 2340, ScaleMode.MatchWidth, 0.8205f, 0.8205f, 0.8205f)]
    [InlineData(1080, 2340, ScaleMode.MatchHeight, 1.2188f, 1.2188f, 1.2188f)]
    [InlineData(1080, 2340, ScaleMode.KeepWidth, 1f, 1.2188f, 1.2188f)]
    [InlineData(1080, 2340, ScaleMode.KeepHeight, 0.8205f, 1f, 0.8205f)]
    [InlineData(1080, 2340, ScaleMode.MatchWidthAndPortrait, 0.8205f, 0.8205f, 0.8205f)]
    [InlineData(1080, 2340, ScaleMode.MatchWidthAndKeepHeight, 0.8205f, 0.8205f, 0.8205f)]
    [InlineData(1536, 2048, ScaleMode.MatchWidthAndPortrait, 1f, 1f, 1.3333f)]
    [InlineData(1536, 2048, ScaleMode.MatchWidth, 1.3333f, 1.3333f, 1.3333f)]
    [InlineData(1080, 1920, ScaleMode.MatchHeight, 1f, 1f, 1f)]
    public void Scale_with_screen_follows_its_mode(int w, int h, ScaleMode mode, float x, float y, float factor)
    {
        // The host is not kept, but constructing it matters: it gives the screen the w and h that
        // the component reads when Make sets it up.
        new HeadlessHost(w, h);
        var c = Make<ScaleWithScreen>(s => s.scaleMode = mode);
        Assert.Equal(x, c.transform.localScale.X, 3);
        Assert.Equal(y, c.transform.localScale.Y, 3);
        Assert.Equal(1f, c.transform.localScale.Z);
        // The factor is checked apart from the scale because the two can differ: KeepWidth on 1080
        // x 2340 leaves X at 1 while the factor is 1.2188, and MatchWidthAndPortrait on 1536 x
        // 2048 leaves the scale at 1 with a factor of 1.3333.
        Assert.Equal(factor, c.scaleFactor, 3);
    }

    /// <summary>
    /// Both cases start at 0.8205 from the first set-up on 1080 x 2340. After the resize only the
    /// case with scaleWhenEnable moves to 0.5; the other must keep its old scale.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.8205f)]
    public void Scale_with_screen_scales_again_on_enable_only_when_asked(bool scaleWhenEnable, float expected)
    {
        new HeadlessHost(1080, 2340);
        var c = Make<ScaleWithScreen>(s => { s.scaleMode = ScaleMode.MatchWidth; s.scaleWhenEnable = scaleWhenEnable; });
        // The object is switched off before the screen changes, so that switching it on again is
        // the only event that can trigger a new scale.
        c.gameObject.SetActive(false);
        Screen.width = 540;     // the window was made narrower: wr = (540 / 1920) / 0.5625 = 0.5
        Screen.height = 1920;
        c.gameObject.SetActive(true);
        Assert.Equal(expected, c.transform.localScale.X, 3);
    }

    /// <summary>
    /// The size is half the height needed to show the target width: target x h / w / 2. For 10.8 on
    /// 1080 x 2340 that is 10.8 x 2.1667 / 2 = 11.7, and on 1080 x 1920 it is 9.6. On 1536 x 2048
    /// the formula would give 7.2, yet the starting size of 5 must stay.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 10.8f, false, 11.7f)]
    [InlineData(1080, 1920, 10.8f, false, 9.6f)]
    [InlineData(1536, 2048, 10.8f, false, 5f)]    // wide: the camera is left alone
    [InlineData(1080, 2340, 10.8f, true, 11.7f)]
    public void Camera_resize_keeps_the_target_width_on_tall_screens(int w, int h, float target, bool smooth, float expected)
    {
        var host = new HeadlessHost(w, h);
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera>().orthographicSize = 5f;
        var resize = go.AddComponent<CameraResize>();
        resize.ResizeCameraX(target, smooth);
        if (smooth)
        {
            host.Step();
            host.Step();
            // Two frames in, the size must still be short of the target, which shows that the
            // smooth case moves gradually instead of jumping. The following 1.1 seconds are enough
            // for it to arrive.
            Assert.InRange(go.GetComponent<Camera>()!.orthographicSize, 5f, expected - 0.01f);
            host.StepSeconds(1.1f);
        }
        Assert.Equal(expected, go.GetComponent<Camera>()!.orthographicSize, 3);
    }

    [Fact]
    public void Camera_resize_acts_when_set_up_if_asked()
    {
        new HeadlessHost(1080, 2340);
        // A Prefab is needed here because isChangeInStart and m_targetX are read during set-up. No
        // resize call is made: 5.4 x 2340 / 1080 / 2 = 5.85 can only come from the component
        // acting by itself.
        var go = GameObject.Instantiate(new Prefab("cam", () =>
        {
            var g = new GameObject("cam");
            g.AddComponent<Camera>().orthographicSize = 5f;
            var r = g.AddComponent<CameraResize>();
            r.isChangeInStart = true;
            r.m_targetX = 5.4f;
            return g;
        }));
        Assert.Equal(5.85f, go.GetComponent<Camera>()!.orthographicSize, 3);
    }

    /// <summary>
    /// Screens wider than 9:16 must match the height (1), others the width (0). 1080 x 1920 is
    /// exactly 9:16 and pins the boundary to the width side.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1920, 1080, 1f)]
    public void Canvas_auto_scaler_matches_the_height_on_wide_screens(int w, int h, float match)
    {
        new HeadlessHost(w, h);
        var go = new GameObject("Canvas", new RectTransform());
        var scaler = go.AddComponent<CanvasScaler>();
        // Starting at 0.5, which is neither expected result, makes both the 0 and the 1 cases
        // prove that the scaler was written to.
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasAutoScaler>();
        Assert.Equal(match, scaler.matchWidthOrHeight);
    }

    /// <summary>
    /// With a 1080 x 1920 reference, 1080 x 2340 has a width ratio of 1 and a height ratio of
    /// 1.21875. A match of 0.5 gives the geometric mean, the square root of 1.21875 = 1.10397,
    /// where a plain average would give 1.10938. Matches of 3 and -1 behave as 1 and 0, so the
    /// blend is held within that range.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 2340, 0f, 1f)]
    [InlineData(1080, 2340, 1f, 1.21875f)]
    [InlineData(1080, 2340, 0.5f, 1.10397f)]
    [InlineData(1080, 2340, 3f, 1.21875f)]
    [InlineData(1080, 2340, -1f, 1f)]
    public void The_scale_factor_of_a_scaler_blends_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        new HeadlessHost(w, h);
        var scaler = new GameObject("s", new RectTransform()).AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.GetScaleFactor(), 4);
    }

    [Fact]
    public void Text_mesh_order_layer_sets_the_renderers_order()
    {
        new HeadlessHost();
        // The renderer is added to the same object, and the order is set inside the builder so
        // that it is known at set-up; no frame is stepped before the check.
        var go = GameObject.Instantiate(new Prefab("t", () =>
        {
            var g = new GameObject("t");
            g.AddComponent<SpriteRenderer>();
            g.AddComponent<TextMeshOrderLayer>().m_targetOrder = 42;
            return g;
        }));
        Assert.Equal(42, go.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Theory]
    [InlineData(true, 90f, 1f, 90f)]
    [InlineData(true, -30f, 2f, -60f)]
    [InlineData(false, 90f, 1f, 0f)]
    public void Tween_rotation_turns_by_speed_times_frame_time_while_looping(bool loop, float speed, float seconds, float expected)
    {
        // Steps of 0.05 seconds split the turn over many frames: at speed 90 each adds 4.5
        // degrees, and 20 of them make 90. The sum must not depend on the length of a frame.
        var host = new HeadlessHost { DefaultDelta = 0.05f };
        var c = Make<UITweenRotation>(r => { r.playAtAwake = true; r.isLoop = loop; r.speed = speed; });
        host.StepSeconds(seconds);
        // Zero decimals leave room for rounding built up over the frames. The -60 case also needs
        // the angle to be reported as it is, not wrapped to 300.
        Assert.Equal(expected, c.transform.eulerAngles.Z, 0);
        Assert.Equal(expected, c.Angle, 0);
    }

    [Fact]
    public void Tween_rotation_does_nothing_unless_played()
    {
        var host = new HeadlessHost();
        // playAtAwake is left unset, so isLoop and speed alone must not start the turn. Play is
        // what starts it.
        var c = Make<UITweenRotation>(r => { r.isLoop = true; r.speed = 90; });
        host.StepSeconds(0.5f);
        Assert.Equal(0f, c.transform.eulerAngles.Z);
        c.Play();
        host.StepSeconds(0.5f);
        // Half a second at 90 degrees a second is 45. The margin of 5 either way allows for a
        // frame more or less.
        Assert.InRange(c.transform.eulerAngles.Z, 40f, 50f);
    }

    /// <summary>
    /// Both filters must pass: the layer must be in the mask, and the name must match unless the
    /// wanted name is empty. A maskLayer of -1 stands for every layer, which lets layer 7 through.
    /// </summary>
    [Theory]
    [InlineData(3, "", 3, "Ball", true)]
    [InlineData(3, "", 4, "Ball", false)]
    [InlineData(3, "Ball", 3, "Ball", true)]
    [InlineData(3, "Ball", 3, "Rock", false)]
    [InlineData(-1, "", 7, "Any", true)]
    public void Object_physicer_fires_for_masked_layers_and_the_named_object(int maskLayer, string name, int otherLayer, string otherName, bool fires)
    {
        var host = new HeadlessHost();
        var area = new GameObject("Area");
        area.AddComponent<BoxCollider2D>().isTrigger = true;
        var physicer = area.AddComponent<ObjectPhysicer>();
        // Layer 3 becomes the bit mask 1 << 3 = 8. Layer 4 has bit 16, which shares nothing with
        // 8, so that case does not fire. ~0 has every bit set.
        physicer.m_layerOnTrigger = maskLayer < 0 ? ~0 : 1 << maskLayer;
        physicer.m_nameTrigger = name;
        int fired = 0;
        physicer.m_onTriggerEnter.AddListener(() => fired++);

        var other = new GameObject(otherName) { layer = otherLayer };
        other.transform.position = new Vector3(10, 0, 0);
        other.AddComponent<BoxCollider2D>();
        // A step with the objects 10 units apart shows that nothing fires without contact, so a
        // later count can only come from the move.
        host.Step();
        Assert.Equal(0, fired);
        other.transform.position = Vector3.Zero;   // moves into the area
        host.Step();
        // The second step keeps the objects overlapping: an enter event must be counted once per
        // entry, not once per frame.
        host.Step();
        Assert.Equal(fires ? 1 : 0, fired);
    }

    [Fact]
    public void Load_texture_of_a_missing_file_is_none()
    {
        Assert.Null(IMG2Sprite.LoadTexture(Path.Combine(Path.GetTempPath(), "no-such-picture-" + Guid.NewGuid() + ".png")));
        Assert.Null(IMG2Sprite.LoadTexture(""));
    }

    [Fact]
    public void A_png_file_becomes_a_texture_with_its_pixels_and_a_sprite_pivoted_at_its_corner()
    {
        using var dir = new TempFolder();
        // Unequal sides and marked pixels in opposite corners make swapped axes or a flipped
        // picture show up. The alpha of 128 checks that partial transparency comes back with blue
        // still at 255.
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        var path = dir.File("pic.png");
        File.WriteAllBytes(path, PngEncoder.Encode(tex));

        var loaded = IMG2Sprite.LoadTexture(path)!;
        Assert.Equal(3, loaded.width);
        Assert.Equal(2, loaded.height);
        Assert.Equal(new Color32(255, 0, 0, 255), loaded.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), loaded.GetPixel(2, 1));

        var sprite = IMG2Sprite.LoadNewSprite(path, 50f, SpriteMeshType.FullRect)!;
        Assert.Equal(Vector2.Zero, sprite.pivot);
        Assert.Equal(50f, sprite.pixelsPerUnit);
        // The sprite covers the whole 3 x 2 picture in pixels; the 50 pixels per unit must not
        // scale this rect.
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);
        Assert.Equal(Vector4.Zero, sprite.border);
    }

    // A 16 x 8 red JPEG.
    private const string RedJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAj/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFgEBAQEAAAAAAAAAAAAAAAAAAAgJ/8QAFBEBAAAAAAAAAAAAAAAAAAAAAP/aAAwDAQACEQMRAD8Ai9KbfwB//9k=";

    [Fact]
    public void A_jpeg_file_becomes_an_opaque_texture()
    {
        using var dir = new TempFolder();
        var path = dir.File("pic.jpg");
        File.WriteAllBytes(path, Convert.FromBase64String(RedJpeg));
        var tex = IMG2Sprite.LoadTexture(path)!;
        Assert.Equal(16, tex.width);
        Assert.Equal(8, tex.height);
        var p = tex.GetPixel(5, 5);
        // JPEG compression is lossy, so the colour is checked within 15 of pure red. The format
        // carries no alpha, which is why alpha must be exactly 255.
        Assert.InRange(p.r, 240, 255);
        Assert.InRange(p.g, 0, 15);
        Assert.Equal(255, p.a);
    }

    /// <summary>
    /// The .png name does not help: the content decides. The loader must return null rather than
    /// throw, and the sprite builder must pass that null on.
    /// </summary>
    [Theory]
    [InlineData("not a picture")]
    [InlineData("")]
    public void A_file_that_is_not_a_picture_gives_none(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("bad.png");
        File.WriteAllText(path, content);
        Assert.Null(IMG2Sprite.LoadTexture(path));
        Assert.Null(IMG2Sprite.LoadNewSprite(path));
    }

    [Fact]
    public void A_cut_png_gives_none()
    {
        using var dir = new TempFolder();
        var png = PngEncoder.Encode(new Texture2D(64, 64));
        var path = dir.File("cut.png");
        // Half of a valid file still begins with a correct PNG signature, so this reaches further
        // into the decoder than plain text does.
        File.WriteAllBytes(path, png.AsSpan(0, png.Length / 2).ToArray());
        Assert.Null(IMG2Sprite.LoadTexture(path));
    }

    [Fact]
    public void The_frame_rate_label_shows_the_average_rate_every_half_second_across_the_top()
    {
        // Draw must be on and RecordedTexts must hold a list, or there would be no drawn texts to
        // look at below.
        var host = new HeadlessHost(1000, 2000) { Draw = true };
        host.Graphics.RecordedTexts = new List<string>();
        var fps = FPS.Instance;
        host.StepSeconds(0.4f, 1f / 50f);
        // After 0.4 seconds the first half-second window is not complete, so the label is still
        // empty. The next 0.2 seconds cross the mark, and frames of 1/50 second average to 50.00.
        Assert.Equal("", fps.Text);
        host.StepSeconds(0.2f, 1f / 50f);
        Assert.Equal("FPS: 50.00", fps.Text);
        // One more frame is drawn after the text has changed, so the new text reaches the recorded
        // list.
        host.Step(1f / 50f);
        Assert.Contains("FPS: 50.00", host.Graphics.RecordedTexts);
        Assert.Equal(new Rect(0, 1960, 1000, 40), FPS.LabelArea(1000, 2000));
    }

    [Fact]
    public void The_frame_rate_label_survives_a_paused_game()
    {
        var host = new HeadlessHost();
        var fps = FPS.Instance;
        // With the time scale at 0, scaled frame times are 0 and an average made from them could
        // divide zero by zero, which prints as NaN.
        Time.timeScale = 0f;
        try
        {
            host.StepSeconds(1f);
            Assert.DoesNotContain("NaN", fps.Text);
        }
        finally { Time.timeScale = 1f; }
    }
}
