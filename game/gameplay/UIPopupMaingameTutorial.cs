using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The tutorial tips of the first game ever: before play a hand points at the start tile with the first tip;
/// after a game over during the tutorial the hand points at the tile to tap next with the second tip. Any
/// press of the primary pointer closes it, and the same press reaches the game beneath (nothing here catches
/// pointers), so the press that closes the first tip also starts the song.
/// </summary>
public sealed class UIPopupMaingameTutorial : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_Popup_MaingameTutorial";
    public const string TERM_TIP_START = "TIP_TAP_START";
    public const string TERM_TIP_NEXT = "TIP_TAP_NEXT";
    /// <summary>How far above a tile's bottom the hand points for the second tip: half a tile-time.</summary>
    public const float SECOND_TIP_RAISE = LumaretGamePlay.DEFAULT_SIZE_TILE_Y * 0.5f;

    private const float TIP_HEIGHT = 170f, TIP_MARGIN = 36f;
    private const int HandPixels = 256;
    private const float HandSize = 250f;
    // Where the fingertip lies in the hand picture, as shares of its width and height from the bottom left.
    private const float TipU = 0.42f, TipV = 0.955f;

    private static Prefab? s_template;

    /// <summary>The pointing hand; its origin is the fingertip.</summary>
    public RectTransform? handObj;
    /// <summary>[0] the first tip, [1] the second.</summary>
    public GameObject[] txtTip = Array.Empty<GameObject>();
    public LumaretGamePlay? m_gameController;

    public RectTransform? m_handPicture;
    public Image? m_ripple;
    private int m_shownFrame = -1;
    private float m_shownTime;

    /// <summary>The popup's template, drawn in code.</summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>Which tip shows: 0, 1, or -1 for none.</summary>
    public int ShownTip => txtTip.Length > 0 && txtTip[0].activeSelf ? 0 : txtTip.Length > 1 && txtTip[1].activeSelf ? 1 : -1;

    /// <summary>Stores the game and shows the first tip.</summary>
    public void Setup(LumaretGamePlay? gameController)
    {
        m_gameController = gameController;
        FirstTip();
    }

    /// <summary>The hand at the start tile (its x, its bottom); the first tip.</summary>
    public void FirstTip()
    {
        var start = m_gameController?.m_noteStart;
        if (start != null) PointAt(start.transform.position);
        ShowTip(0);
    }

    /// <summary>The hand half a tile above the bottom of the tile to tap next; the second tip.</summary>
    public void SecondsTip()
    {
        var tile = m_gameController?.GetNoteNeedTouch();
        if (tile != null)
        {
            var p = tile.transform.position;
            PointAt(new Vector3(p.X, p.Y + SECOND_TIP_RAISE, p.Z));
        }
        ShowTip(1);
    }

    private void ShowTip(int index)
    {
        for (int i = 0; i < txtTip.Length; i++) txtTip[i].SetActive(i == index);
    }

    private void PointAt(Vector3 world)
    {
        if (handObj == null) return;
        var canvas = handObj.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        handObj.position = worldToUISpace(canvas, world);
    }

    /// <summary>
    /// A point of the play field on the popup canvas: to a screen point through the main camera, to a local
    /// point of the canvas's rectangle, and back to a position through the canvas.
    /// </summary>
    public static Vector3 worldToUISpace(Canvas parentCanvas, Vector3 worldPos)
    {
        var cam = Camera.main;
        var screen = cam != null ? cam.WorldToScreenPoint(worldPos) : worldPos;
        var rect = parentCanvas.rectTransform;
        if (!rect.ScreenPointToLocal(new Vector2(screen.X, screen.Y), out var local)) return new Vector3(screen.X, screen.Y, 0f);
        var back = rect.LocalToScreen(local);
        return new Vector3(back.X, back.Y, 0f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_shownFrame = Time.frameCount;
        m_shownTime = Time.time;
    }

    protected override void Update()
    {
        Animate(Time.time - m_shownTime);
        if (Time.frameCount == m_shownFrame) return;
        if (IsPrimaryPress()) ClosePopUp(false, false);
    }

    /// <summary>A press of the primary pointer this frame: a new touch or the left mouse button.</summary>
    private static bool IsPrimaryPress()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>The hand taps the spot, and a cyan ripple spreads from the fingertip.</summary>
    private void Animate(float t)
    {
        const float period = 1.1f;
        float phase = t % period / period;
        if (m_handPicture != null)
        {
            // Down onto the spot in the first third, back up over the rest.
            float press = phase < 0.3f ? Easing.Evaluate(Ease.OutQuad, phase / 0.3f) : 1f - Easing.Evaluate(Ease.InOutQuad, (phase - 0.3f) / 0.7f);
            var at = HandOffset();
            m_handPicture.anchoredPosition = new Vector2(at.X, at.Y - 36f + 36f * press);
            float s = 1f - 0.06f * press;
            m_handPicture.localScale = new Vector3(s, s, 1f);
        }
        if (m_ripple != null)
        {
            float r = phase < 0.3f ? 0f : (phase - 0.3f) / 0.7f;
            float size = 90f + 170f * Easing.Evaluate(Ease.OutQuad, r);
            m_ripple.rectTransform.sizeDelta = new Vector2(size, size);
            m_ripple.color = Style.Cyan.WithAlpha(phase < 0.3f ? 0f : 0.85f * (1f - r));
        }
    }

    private static Vector2 HandOffset() => new((0.5f - TipU) * HandSize, (0.5f - TipV) * HandSize);

    // ----- the template -----

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupMaingameTutorial>(TEMPLATE_NAME);
        var root = popup.transform;

        popup.txtTip = new[]
        {
            TipCard(root, "Tip0", ScriptLocalization.Get(TERM_TIP_START)),
            TipCard(root, "Tip1", ScriptLocalization.Get(TERM_TIP_NEXT)),
        };

        var hand = UIFactory.CreateRect(root, "Hand", Vector2.Zero);
        hand.anchorMin = hand.anchorMax = new Vector2(0.5f, 0.5f);
        popup.handObj = hand;

        var ripple = UIFactory.CreateImage(hand, "Ripple", Style.Cyan.WithAlpha(0f), new Vector2(90f, 90f), SpriteFactory.Ring(256, 14f));
        ripple.raycastTarget = false;
        popup.m_ripple = ripple;

        var picture = UIFactory.CreateRect(hand, "Picture", new Vector2(HandSize, HandSize));
        picture.anchoredPosition = HandOffset();
        popup.m_handPicture = picture;
        var shadow = UIFactory.CreateImage(picture, "Shadow", new Color(0f, 0f, 0f, 0.35f), new Vector2(HandSize, HandSize), HandSprite(0.045f));
        shadow.rectTransform.anchoredPosition = new Vector2(10f, -12f);
        shadow.raycastTarget = false;
        var outline = UIFactory.CreateImage(picture, "Outline", Style.BackgroundTop, new Vector2(HandSize, HandSize), HandSprite(0.03f));
        outline.raycastTarget = false;
        var fill = UIFactory.CreateImage(picture, "Fill", Color.white, new Vector2(HandSize, HandSize), HandSprite(0f));
        fill.raycastTarget = false;
        var cuff = UIFactory.CreateImage(picture, "Cuff", Style.Cyan, new Vector2(HandSize, HandSize), CuffSprite());
        cuff.raycastTarget = false;

        for (int i = 0; i < popup.txtTip.Length; i++) popup.txtTip[i].SetActive(i == 0);
        return popup.gameObject;
    }

    /// <summary>
    /// A tip: a rounded card with a music note and the tip's text along the bottom of the screen, under the
    /// hand (the tiles it points at stand at least a tile-time above the bottom), clear of the HUD's panels.
    /// </summary>
    private static GameObject TipCard(Transform root, string name, string text)
    {
        var card = UIFactory.CreateRect(root, name, new Vector2(900f, TIP_HEIGHT));
        card.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(900f, TIP_HEIGHT), new Vector2(0f, TIP_MARGIN));
        var bg = card.gameObject.AddComponent<Image>();
        bg.sprite = SpriteFactory.RoundedRect((int)Style.RadiusPanel);
        bg.type = ImageType.Sliced;
        bg.color = Style.PopupPanel;
        bg.raycastTarget = false;
        var border = UIFactory.CreateStretched(card, "Border");
        var bimg = border.gameObject.AddComponent<Image>();
        bimg.sprite = PopupKit.BorderSprite((int)Style.RadiusPanel, (int)Style.PopupBorderWidth);
        bimg.type = ImageType.Sliced;
        bimg.color = Style.Cyan.WithAlpha(0.45f);
        bimg.raycastTarget = false;

        var note = UIFactory.CreateImage(card, "Note", Style.Cyan, new Vector2(88f, 88f), Icons.MusicNote());
        note.rectTransform.anchoredPosition = new Vector2(-360f, 0f);
        note.raycastTarget = false;

        var label = UIFactory.CreateText(card, "Text", text, Style.FontHeading, Style.TextPrimary, TextAnchor.MiddleLeft,
            new Vector2(690f, TIP_HEIGHT - 16f), Style.TitleFont);
        label.rectTransform.anchoredPosition = new Vector2(60f, 0f);
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.raycastTarget = false;
        return card.gameObject;
    }

    // ----- the hand, drawn from rounded shapes -----

    /// <summary>The pointing hand (index finger up), grown by <paramref name="grow"/> of its size for an outline or a shadow.</summary>
    /// <summary>The tip's pictures, asked for ahead of the scene (see <see cref="MainGameScene.PrepareArt"/>).</summary>
    public static void PrepareArt()
    {
        SpriteFactory.Ring(256, 14f);
        HandSprite(0.045f);
        HandSprite(0.03f);
        HandSprite(0f);
        CuffSprite();
        Icons.MusicNote();
    }

    private static Sprite HandSprite(float grow) =>
        SpriteFactory.FromCoverage($"tutorial-hand:{HandPixels}:{grow:0.###}", HandPixels, HandPixels, (x, y) =>
        {
            float u = x / HandPixels - 0.5f, v = 0.5f - y / HandPixels;
            float d = HandDistance(u, v) - grow;
            return Mathf.Clamp01(0.5f - d * HandPixels);
        });

    /// <summary>The band at the wrist, over the hand's lower edge.</summary>
    private static Sprite CuffSprite() =>
        SpriteFactory.FromCoverage($"tutorial-cuff:{HandPixels}", HandPixels, HandPixels, (x, y) =>
        {
            float u = x / HandPixels - 0.5f, v = 0.5f - y / HandPixels;
            float d = RoundBox(u, v, 0.03f, -0.41f, 0.15f, 0.05f, 0.03f);
            return Mathf.Clamp01(0.5f - d * HandPixels);
        });

    /// <summary>Signed distance to the hand's outline, in shares of its size (x right, y up, centre 0).</summary>
    private static float HandDistance(float u, float v)
    {
        float finger = Capsule(u, v, TipU - 0.5f, 0.03f, TipU - 0.5f, TipV - 0.5f - 0.075f, 0.075f);
        float fist = RoundBox(u, v, 0.03f, -0.17f, 0.19f, 0.17f, 0.09f);
        float k1 = Circle(u, v, 0.06f, -0.01f, 0.075f);
        float k2 = Circle(u, v, 0.15f, -0.04f, 0.07f);
        float k3 = Circle(u, v, 0.22f, -0.09f, 0.06f);
        float thumb = Capsule(u, v, -0.15f, -0.17f, -0.25f, -0.02f, 0.065f);
        float wrist = RoundBox(u, v, 0.03f, -0.38f, 0.14f, 0.08f, 0.03f);
        float d = MathF.Min(finger, fist);
        d = SmoothMin(d, MathF.Min(k1, MathF.Min(k2, k3)), 0.03f);
        d = SmoothMin(d, thumb, 0.04f);
        return MathF.Min(d, wrist);
    }

    private static float Circle(float u, float v, float cx, float cy, float r) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r;

    private static float Capsule(float u, float v, float ax, float ay, float bx, float by, float r)
    {
        float px = u - ax, py = v - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    private static float RoundBox(float u, float v, float cx, float cy, float hx, float hy, float r)
    {
        float dx = MathF.Abs(u - cx) - hx + r, dy = MathF.Abs(v - cy) - hy + r;
        float ox = MathF.Max(dx, 0f), oy = MathF.Max(dy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0f) - r;
    }

    private static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }
}
