using System.Numerics;

namespace Kestrova.Platform;

/// <summary>
/// What a backend draws with. Coordinates are window pixels with the origin at the bottom-left and y up;
/// rotations are degrees counter-clockwise. Texture source rectangles are in texture pixels from the top-left.
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    /// <summary>Draws a texture region as a quad whose pivot (0..1 of its size, y up) sits at <paramref name="pivotPosition"/>.</summary>
    void DrawQuad(Texture2D texture, Rect source, Vector2 pivotPosition, Vector2 size, Vector2 pivot, float rotation, Color tint);
    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(Font font, string text, Vector2 topLeft, float size, float spacing, Color color);
    Vector2 MeasureText(Font font, string text, float size, float spacing);
    /// <summary>Limits drawing to a window rectangle until the matching <see cref="PopClip"/>; clips nest by intersection.</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>
/// A graphics sink that draws nothing and counts what it was asked to draw (the headless host's).
/// Text is measured with a fixed advance so layouts are stable in tests.
/// </summary>
public sealed class NullGraphics : IGraphics
{
    public int Width => Screen.width;
    public int Height => Screen.height;
    public int QuadCount { get; private set; }
    public int TextCount { get; private set; }
    /// <summary>When set, the texts drawn this frame (cleared at <see cref="Clear"/>).</summary>
    public List<string>? RecordedTexts { get; set; }

    public void Clear(Color color)
    {
        QuadCount = 0;
        TextCount = 0;
        RecordedTexts?.Clear();
    }

    public void DrawQuad(Texture2D texture, Rect source, Vector2 pivotPosition, Vector2 size, Vector2 pivot, float rotation, Color tint) => QuadCount++;

    public void DrawText(Font font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        TextCount++;
        RecordedTexts?.Add(text);
    }

    public Vector2 MeasureText(Font font, string text, float size, float spacing)
        => new(text.Length * (size * 0.56f + spacing), size);

    public void PushClip(Rect rect) { }
    public void PopClip() { }
}
