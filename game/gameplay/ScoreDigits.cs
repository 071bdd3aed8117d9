using System.Collections;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The digits 0 to 9 drawn as rounded strokes (white, to be tinted), for numbers shown with sprites.
/// Each digit is 0.6 wide and 1 high at 100 pixels per unit.
/// </summary>
public static class DigitSprites
{
    private const int W = 60, H = 100;
    private const float Stroke = 0.085f;   // half the stroke width, in digit heights
    private static Sprite[]? s_digits;

    public static Sprite[] All => s_digits ??= MakeAll();

    public static Sprite Get(int digit) => All[Math.Clamp(digit, 0, 9)];

    private static Sprite[] MakeAll()
    {
        var result = new Sprite[10];
        for (int d = 0; d < 10; d++)
        {
            int digit = d;
            result[d] = SpriteFactory.FromCoverage($"digit{digit}", W, H, (x, y) =>
            {
                // to digit space: x 0..0.6 right, y 0..1 up
                float px = x / H, py = 1f - y / H;
                float dist = Distance(digit, px, py);
                return Mathf.Clamp01((Stroke - dist) * H + 0.5f);
            });
        }
        return result;
    }

    private static float Distance(int digit, float x, float y)
    {
        var p = new Vector2(x, y);
        const float cx = 0.3f;
        switch (digit)
        {
            case 0: return Ellipse(p, new Vector2(cx, 0.5f), 0.19f, 0.38f);
            case 1:
                return MathF.Min(Seg(p, new(0.33f, 0.12f), new(0.33f, 0.88f)), Seg(p, new(0.33f, 0.88f), new(0.17f, 0.76f)));
            case 2:
                return Min(Arc(p, new(cx, 0.67f), 0.19f, 160f, -35f),
                           Seg(p, Polar(new(cx, 0.67f), 0.19f, -35f), new(0.11f, 0.12f)),
                           Seg(p, new(0.11f, 0.12f), new(0.5f, 0.12f)));
            case 3:
                return MathF.Min(Arc(p, new(cx, 0.695f), 0.175f, 150f, -90f), Arc(p, new(cx, 0.31f), 0.2f, 90f, -150f));
            case 4:
                return Min(Seg(p, new(0.4f, 0.12f), new(0.4f, 0.88f)),
                           Seg(p, new(0.4f, 0.88f), new(0.1f, 0.36f)),
                           Seg(p, new(0.1f, 0.36f), new(0.52f, 0.36f)));
            case 5:
                return Min(Seg(p, new(0.5f, 0.88f), new(0.15f, 0.88f)),
                           Seg(p, new(0.15f, 0.88f), new(0.13f, 0.55f)),
                           Arc(p, new(cx, 0.34f), 0.21f, 125f, -150f));
            case 6:
                return MathF.Min(Ellipse(p, new(cx, 0.32f), 0.2f, 0.2f), Arc(p, new(0.62f, 0.32f), 0.52f, 180f, 108f));
            case 7:
                return MathF.Min(Seg(p, new(0.09f, 0.88f), new(0.51f, 0.88f)), Seg(p, new(0.51f, 0.88f), new(0.22f, 0.12f)));
            case 8:
                return MathF.Min(Ellipse(p, new(cx, 0.71f), 0.165f, 0.165f), Ellipse(p, new(cx, 0.3f), 0.205f, 0.2f));
            default:
                return MathF.Min(Ellipse(p, new(cx, 0.68f), 0.2f, 0.2f), Arc(p, new(-0.02f, 0.68f), 0.52f, 0f, -70f));
        }
    }

    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    private static Vector2 Polar(Vector2 c, float r, float degrees)
        => c + new Vector2(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad)) * r;

    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance to an ellipse's outline (close enough for strokes).</summary>
    private static float Ellipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        var q = (p - c) / new Vector2(rx, ry);
        float len = q.Length();
        if (len < 1e-6f) return MathF.Min(rx, ry);
        var onCurve = c + q / len * new Vector2(rx, ry);
        return Vector2.Distance(p, onCurve);
    }

    /// <summary>Distance to an arc from <paramref name="from"/> degrees sweeping by to <paramref name="to"/> degrees (clockwise when to &lt; from).</summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float from, float to)
    {
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        var d = p - c;
        float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
        // bring the angle into the arc's range when some turn of it lies there
        while (a < lo) a += 360f;
        while (a > hi + 360f) a -= 360f;
        if (a >= lo && a <= hi) return MathF.Abs(d.Length() - r);
        return MathF.Min(Vector2.Distance(p, Polar(c, r, from)), Vector2.Distance(p, Polar(c, r, to)));
    }

    /// <summary>The digits of a number, most significant first, into a stack (0 or below gives the single digit 0); returns how many.</summary>
    public static int Split(int score, Stack<int> digits)
    {
        digits.Clear();
        if (score <= 0)
        {
            digits.Push(0);
            return 1;
        }
        while (score > 0)
        {
            digits.Push(score % 10);
            score /= 10;
        }
        return digits.Count;
    }
}

/// <summary>
/// A number shown with digit sprites on sprite renderers, centred on x 0. The renderers are laid out
/// afresh only when the number of digits changes.
/// </summary>
public sealed class ScoreToSprite : Behaviour
{
    /// <summary>Digit renderers, most significant first.</summary>
    public SpriteRenderer[] imgNumber = Array.Empty<SpriteRenderer>();
    /// <summary>The sprites of the digits 0 to 9.</summary>
    public Sprite[] spriteNumber = DigitSprites.All;
    /// <summary>Digit width.</summary>
    public float sizeImage = 0.6f;
    public float padding = 5f;
    /// <summary>When set, the number is drawn by it in the look's bold type and the digit sprites stay hidden.</summary>
    public ScoreGlyphRenderer? glyphs;
    private readonly Stack<int> digits = new(12);
    private int oldCount;

    /// <summary>Digits shown by the last display (tests and the look).</summary>
    public int ShownCount { get; private set; }

    public void DisplayScore(int score)
    {
        if (glyphs != null) glyphs.text = Math.Max(0, score).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int k = DigitSprites.Split(score, digits);
        if (k != oldCount && k > 0)
        {
            oldCount = k;
            for (int i = 0; i < k && i < imgNumber.Length; i++)
            {
                var t = imgNumber[i].transform;
                var p = t.position;
                t.position = new Vector3(-(sizeImage + padding) * (k - 1) / 2f + i * (sizeImage + padding), p.Y, p.Z);
            }
        }
        int shown = 0;
        for (int i = 0; i < imgNumber.Length; i++)
        {
            var r = imgNumber[i];
            if (i < k)
            {
                int d = digits.Pop();
                if (d >= 0 && d < spriteNumber.Length) r.sprite = spriteNumber[d];
                r.gameObject.SetActive(true);
                r.enabled = glyphs == null;
                shown++;
            }
            else r.gameObject.SetActive(false);
        }
        ShownCount = shown;
    }

    /// <summary>The digit each shown renderer carries, most significant first (tests).</summary>
    public int DigitAt(int index)
    {
        var s = index >= 0 && index < imgNumber.Length ? imgNumber[index].sprite : null;
        return s == null ? -1 : Array.IndexOf(spriteNumber, s);
    }

    public void SetColor(Color color)
    {
        for (int i = 0; i < imgNumber.Length; i++) imgNumber[i].color = color;
        if (glyphs != null) glyphs.color = color;
    }
}

/// <summary>
/// A number drawn in the world in the look's bold type, centred on its object: every digit stands in a cell of
/// the widest digit's width (tabular spacing), so a score counting up does not jitter.
/// </summary>
public sealed class ScoreGlyphRenderer : Renderer
{
    public string text = "0";
    public Color color = Color.white;
    /// <summary>Height of a digit, world units.</summary>
    public float digitHeight = 1f;
    /// <summary>Space between digit cells, in digit heights.</summary>
    public float spacing = 0.04f;
    /// <summary>A digit's height as a share of the font size (the type's figure height).</summary>
    public const float FIGURE_SHARE = 0.73f;

    public override bool TryGetBounds(out Rect bounds)
    {
        var p = transform.position;
        float h = digitHeight * MathF.Abs(transform.lossyScale.Y);
        float w = h * 0.7f * Math.Max(1, text.Length);
        bounds = new Rect(p.X - w / 2, p.Y - h / 2, w, h);
        return true;
    }

    public override void Draw(in RenderContext ctx)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        var g = ctx.Graphics;
        float ppu = ctx.Camera.pixelsPerUnit;
        float height = digitHeight * MathF.Abs(transform.lossyScale.Y) * ppu;
        float fontSize = MathF.Max(6f, height / FIGURE_SHARE);
        var font = Style.TitleFont;
        float cell = 0f;
        for (char c = '0'; c <= '9'; c++) cell = MathF.Max(cell, g.MeasureText(font, c.ToString(), fontSize, 0f).X);
        float gap = spacing * height;
        float total = text.Length * cell + (text.Length - 1) * gap;
        var at = ctx.WorldToScreen(transform.position);
        float left = at.X - total / 2f;
        for (int i = 0; i < text.Length; i++)
        {
            var glyph = text[i].ToString();
            var extent = g.MeasureText(font, glyph, fontSize, 0f);
            float x = left + i * (cell + gap) + (cell - extent.X) / 2f;
            g.DrawText(font, glyph, new Vector2(x, at.Y + extent.Y / 2f), fontSize, 0f, color);
        }
    }
}

/// <summary>A number shown with digit sprites on UI images, with a count-up from 0.</summary>
public sealed class ScoreToImage : Behaviour
{
    public Image[] imgNumber = Array.Empty<Image>();
    public Sprite[] spriteNumber = DigitSprites.All;
    private readonly Stack<int> digits = new(12);
    /// <summary>The count-up has ended.</summary>
    public bool isCompleted = true;

    /// <summary>The number on display now.</summary>
    public int Shown { get; private set; }

    public void DisplayScore(int score)
    {
        Shown = score;
        int k = DigitSprites.Split(score, digits);
        for (int i = 0; i < imgNumber.Length; i++)
        {
            var img = imgNumber[i];
            if (i < k)
            {
                int d = digits.Pop();
                if (d >= 0 && d < spriteNumber.Length) img.sprite = spriteNumber[d];
                img.gameObject.SetActive(true);
            }
            else img.gameObject.SetActive(false);
        }
    }

    /// <summary>The step of a count-up to <paramref name="score"/>: a fortieth of it, at least 1.</summary>
    public static int CountUpStep(int score) => Math.Max(1, score / 40);

    /// <summary>Counts up from 0 to <paramref name="score"/>, one step a frame.</summary>
    public void AnimationScore(int score)
    {
        StopAllCoroutines();
        StartCoroutine(IEAnimationScore(score));
    }

    private IEnumerator IEAnimationScore(int score)
    {
        int step = CountUpStep(score);
        isCompleted = false;
        int value = 0;
        DisplayScore(value);
        while (value < score)
        {
            yield return null;
            value = Math.Min(score, value + step);
            DisplayScore(value);
        }
        isCompleted = true;
    }
}
