using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Takes a frame's drawing as a list of commands instead of drawing it, so the host can tell a frame that
/// draws exactly what the last one drew (an idle screen) and leave the picture on screen as it is. A frame
/// that differs in anything (a texture or its pixels, a position, a colour, a text, a clip, the window
/// size) is drawn by replaying the list into the real graphics. Text is measured by the real graphics.
/// </summary>
internal sealed class FrameRecorder : IGraphics
{
    private enum Kind : byte { Clear, Quad, Text, PushClip, PopClip }

    private struct Command : IEquatable<Command>
    {
        public Kind Kind;
        public Texture2D? Texture;
        public int TextureVersion;
        public FilterMode Filter;
        public Font? Font;
        public string? Text;
        public Rect Rect;
        public Vector2 A, B, C;
        public float Rotation, Size, Spacing;
        public Color Color;

        public readonly bool Equals(Command o) =>
            Kind == o.Kind && ReferenceEquals(Texture, o.Texture) && TextureVersion == o.TextureVersion && Filter == o.Filter && ReferenceEquals(Font, o.Font)
            && string.Equals(Text, o.Text, StringComparison.Ordinal) && Rect.Equals(o.Rect) && A == o.A && B == o.B && C == o.C
            && Rotation.Equals(o.Rotation) && Size.Equals(o.Size) && Spacing.Equals(o.Spacing) && Color.Equals(o.Color);

        public override readonly bool Equals(object? obj) => obj is Command c && Equals(c);
        public override readonly int GetHashCode() => HashCode.Combine(Kind, Texture, Text, Rect, A);
    }

    private readonly IGraphics m_target;
    private List<Command> m_current = new(1024), m_last = new(1024);
    private int m_lastWidth = -1, m_lastHeight = -1;

    public FrameRecorder(IGraphics target) => m_target = target;

    public int Width => m_target.Width;
    public int Height => m_target.Height;

    /// <summary>Starts taking a new frame.</summary>
    public void Begin() => m_current.Clear();

    /// <summary>True when the frame just taken draws something other than the last one shown.</summary>
    public bool Changed
    {
        get
        {
            if (Width != m_lastWidth || Height != m_lastHeight || m_current.Count != m_last.Count) return true;
            for (int i = 0; i < m_current.Count; i++)
                if (!m_current[i].Equals(m_last[i])) return true;
            return false;
        }
    }

    /// <summary>Draws the frame just taken into the real graphics; it becomes the frame on screen.</summary>
    public void Replay()
    {
        var g = m_target;
        for (int i = 0; i < m_current.Count; i++)
        {
            var c = m_current[i];
            switch (c.Kind)
            {
                case Kind.Clear: g.Clear(c.Color); break;
                case Kind.Quad: g.DrawQuad(c.Texture!, c.Rect, c.A, c.B, c.C, c.Rotation, c.Color); break;
                case Kind.Text: g.DrawText(c.Font!, c.Text!, c.A, c.Size, c.Spacing, c.Color); break;
                case Kind.PushClip: g.PushClip(c.Rect); break;
                case Kind.PopClip: g.PopClip(); break;
            }
        }
        (m_last, m_current) = (m_current, m_last);
        m_current.Clear();   // holds nothing the screen no longer shows (textures may go)
        m_lastWidth = Width;
        m_lastHeight = Height;
    }

    /// <summary>Forgets the frame on screen, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => m_lastWidth = -1;

    public void Clear(Color color) => m_current.Add(new Command { Kind = Kind.Clear, Color = color });

    public void DrawQuad(Texture2D texture, Rect source, Vector2 pivotPosition, Vector2 size, Vector2 pivot, float rotation, Color tint)
        => m_current.Add(new Command { Kind = Kind.Quad, Texture = texture, TextureVersion = texture.version, Filter = texture.filterMode, Rect = source, A = pivotPosition, B = size, C = pivot, Rotation = rotation, Color = tint });

    public void DrawText(Font font, string text, Vector2 topLeft, float size, float spacing, Color color)
        => m_current.Add(new Command { Kind = Kind.Text, Font = font, Text = text, A = topLeft, Size = size, Spacing = spacing, Color = color });

    public Vector2 MeasureText(Font font, string text, float size, float spacing) => m_target.MeasureText(font, text, size, spacing);

    public void PushClip(Rect rect) => m_current.Add(new Command { Kind = Kind.PushClip, Rect = rect });

    public void PopClip() => m_current.Add(new Command { Kind = Kind.PopClip });
}
