using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>Where text sits in its rect: three rows by three columns.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>Measures text for layout: the last graphics that drew a canvas, else a fixed-advance estimate.</summary>
public static class TextMetrics
{
    private static IGraphics? s_graphics;
    private static int s_generation = -1;

    internal static void Use(IGraphics g)
    {
        s_graphics = g;
        s_generation = Runtime.Generation;
    }

    /// <summary>The graphics used to measure, or null before anything was drawn.</summary>
    public static IGraphics? Current => s_generation == Runtime.Generation ? s_graphics : null;

    public static float Width(Font font, string text, float size, float spacing)
    {
        if (text.Length == 0) return 0f;
        var g = Current;
        return g != null ? g.MeasureText(font, text, size, spacing).X : text.Length * (size * 0.56f + spacing);
    }
}

/// <summary>
/// A text label. <see cref="fontSize"/> is in canvas units and the text is drawn at the window's pixel size
/// (font size × canvas scale), so it stays sharp at any window size. Wrapped lines break at spaces (a word
/// longer than the line breaks between characters); '\n' always breaks. Bold comes from the font (<see cref="Font.Bold"/>).
/// Texts are not raycast targets unless <see cref="Graphic.raycastTarget"/> is set.
/// </summary>
public class Text : Graphic
{
    private string m_text = "";
    private Font? m_font;

    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
    /// <summary>Extra space between characters, canvas units.</summary>
    public float characterSpacing;

    // layout cache (canvas units); rebuilt only when an input changes
    private readonly List<string> m_lines = new(2);
    private readonly List<float> m_lineWidths = new(2);
    private string? m_cacheText;
    private Font? m_cacheFont;
    private float m_cacheSize = -1, m_cacheWidth = -1, m_cacheSpacing;
    private HorizontalWrapMode m_cacheWrap;
    private IGraphics? m_cacheMeasurer;

    public Text()
    {
        raycastTarget = false;
    }

    public string text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    public Font font
    {
        get => m_font ??= Font.Regular;
        set => m_font = value;
    }

    /// <summary>Lines as laid out for the current rect width.</summary>
    public IReadOnlyList<string> Lines
    {
        get { EnsureLayout(); return m_lines; }
    }

    public float LineHeight => fontSize * lineSpacing;

    /// <summary>Width of the longest line without wrapping, canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            float max = 0f;
            int start = 0;
            var s = m_text;
            for (int i = 0; i <= s.Length; i++)
            {
                if (i < s.Length && s[i] != '\n') continue;
                if (i > start) max = MathF.Max(max, TextMetrics.Width(font, s.Substring(start, i - start), fontSize, characterSpacing));
                start = i + 1;
            }
            return max;
        }
    }

    /// <summary>Height of all lines at the current width, canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureLayout();
            return m_lines.Count * LineHeight;
        }
    }

    /// <summary>Where the end of the text sits in local units (for a caret): the top of its last line and its x.</summary>
    public Vector2 EndOfTextLocal()
    {
        EnsureLayout();
        var r = rectTransform.rect;
        int count = m_lines.Count == 0 ? 1 : m_lines.Count;
        int shown = VisibleLineCount(r.height, count);
        int last = Math.Max(0, Math.Min(shown, count) - 1);
        float w = m_lines.Count == 0 ? 0f : m_lineWidths[last];
        float x = LineX(r, w);
        float top = BlockTop(r, shown * LineHeight);
        return new Vector2(x + w, top - last * LineHeight);
    }

    private void EnsureLayout()
    {
        var rt = transform as RectTransform;
        float width = rt != null ? rt.rect.width : 0f;
        var measurer = TextMetrics.Current;
        if (ReferenceEquals(m_cacheText, m_text) && m_cacheFont == font && m_cacheSize == fontSize && m_cacheWidth == width
            && m_cacheWrap == horizontalOverflow && m_cacheSpacing == characterSpacing && ReferenceEquals(m_cacheMeasurer, measurer))
            return;
        m_cacheText = m_text;
        m_cacheFont = font;
        m_cacheSize = fontSize;
        m_cacheWidth = width;
        m_cacheWrap = horizontalOverflow;
        m_cacheSpacing = characterSpacing;
        m_cacheMeasurer = measurer;
        TextWrap.Layout(m_text, font, fontSize, characterSpacing, horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity,
            m_lines, m_lineWidths);
    }

    private int VisibleLineCount(float height, int count)
    {
        if (verticalOverflow == VerticalWrapMode.Overflow) return count;
        int fit = (int)MathF.Floor((height + 0.01f) / MathF.Max(1e-3f, LineHeight));
        return Math.Clamp(fit, 1, Math.Max(1, count));
    }

    private float LineX(Rect r, float lineWidth)
    {
        int col = (int)alignment % 3;
        return col switch
        {
            0 => r.x,
            1 => r.x + (r.width - lineWidth) * 0.5f,
            _ => r.xMax - lineWidth,
        };
    }

    private float BlockTop(Rect r, float blockHeight)
    {
        int row = (int)alignment / 3;
        return row switch
        {
            0 => r.yMax,
            1 => r.y + (r.height + blockHeight) * 0.5f,
            _ => r.y + blockHeight,
        };
    }

    protected internal override void OnDraw(in UIDrawContext ctx)
    {
        if (m_text.Length == 0) return;
        var tint = DrawColor(ctx);
        if (tint.a <= 0f) return;
        EnsureLayout();
        var r = rectTransform.rect;
        int shown = Math.Min(VisibleLineCount(r.height, m_lines.Count), m_lines.Count);
        if (shown == 0) return;
        var scale = transform.lossyScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        float px = fontSize * sy;
        if (px < 1f) return;
        float lh = LineHeight;
        // glyphs are fontSize tall: centre them in their line box
        float top = BlockTop(r, shown * lh) - (lh - fontSize) * 0.5f;
        var g = ctx.Graphics;
        var f = font;
        for (int i = 0; i < shown; i++)
        {
            var line = m_lines[i];
            if (line.Length == 0) continue;
            float x = LineX(r, m_lineWidths[i]);
            var at = transform.TransformPoint(new Vector3(x, top - i * lh, 0));
            g.DrawText(f, line, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), px, characterSpacing * sx, tint);
        }
    }
}

/// <summary>Greedy word wrap with a measuring function.</summary>
public static class TextWrap
{
    /// <summary>Splits text into lines no wider than <paramref name="maxWidth"/> (canvas units).</summary>
    public static void Layout(string text, Font font, float size, float spacing, float maxWidth, List<string> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        if (text.Length == 0) return;
        int paraStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            WrapParagraph(text, paraStart, i - paraStart, font, size, spacing, maxWidth, lines, widths);
            paraStart = i + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int length, Font font, float size, float spacing, float maxWidth,
        List<string> lines, List<float> widths)
    {
        if (length == 0) { lines.Add(""); widths.Add(0f); return; }
        var para = text.Substring(start, length);
        if (float.IsPositiveInfinity(maxWidth) || maxWidth <= 0f)
        {
            lines.Add(para);
            widths.Add(TextMetrics.Width(font, para, size, spacing));
            return;
        }
        int lineStart = 0;
        while (lineStart < para.Length)
        {
            // take words while they fit
            int end = lineStart;
            int lastFit = -1;
            float lastFitWidth = 0f;
            while (end < para.Length)
            {
                int wordEnd = end;
                while (wordEnd < para.Length && para[wordEnd] == ' ') wordEnd++;
                while (wordEnd < para.Length && para[wordEnd] != ' ') wordEnd++;
                float w = TextMetrics.Width(font, para.Substring(lineStart, wordEnd - lineStart), size, spacing);
                if (w <= maxWidth + 0.01f) { lastFit = wordEnd; lastFitWidth = w; end = wordEnd; }
                else break;
            }
            if (lastFit < 0)
            {
                // a single word wider than the line: break between characters (at least one per line)
                int n = 1;
                float nw = TextMetrics.Width(font, para.Substring(lineStart, 1), size, spacing);
                while (lineStart + n < para.Length && para[lineStart + n] != ' ')
                {
                    float w = TextMetrics.Width(font, para.Substring(lineStart, n + 1), size, spacing);
                    if (w > maxWidth + 0.01f) break;
                    n++;
                    nw = w;
                }
                lines.Add(para.Substring(lineStart, n));
                widths.Add(nw);
                lineStart += n;
            }
            else
            {
                lines.Add(para.Substring(lineStart, lastFit - lineStart));
                widths.Add(lastFitWidth);
                lineStart = lastFit;
            }
            while (lineStart < para.Length && para[lineStart] == ' ') lineStart++;
        }
    }
}
