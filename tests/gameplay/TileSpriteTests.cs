/*
 * Compares the faces made by TileSprites.Gradient with a plain per-pixel painting of the same
 * rounded rectangle, byte for byte. The reference repeats the size, the corner radius and the
 * blend, so a deliberate change to the look has to be made in both places. The tests also hold the
 * slicing border and the reuse of a face for equal colours.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>The tiles' gradient faces, painted a row at a time, against the same picture painted pixel by pixel.</summary>
public sealed class TileSpriteTests
{
    /// <summary>The face as it was painted before, one pixel at a time: the reference its pixels must match.</summary>
    private static Color32[] PaintedPixelByPixel(Color bottom, Color top)
    {
        // The width is 68: two corner radii of 32 and a straight strip of 4 between them.
        const int r = 32, w = r * 2 + 4, h = 512;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            // Row 0 takes the top colour and row 511 the bottom one.
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // The nearest point of the inner rectangle, x 32 to 36 and y 32 to 480. The
                // distance to it is what rounds the corners.
                float cx = Math.Clamp(px, r, w - r), cy = Math.Clamp(py, r, h - r);
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                // Half a pixel of softening at the rim. Mid-edge the distance is 31.5, giving
                // exactly 1; at the corner pixel it is about 44.5, which clamps to 0.
                float a = Mathf.Clamp01(r - d + 0.5f);
                pixels[y * w + x] = c.WithAlpha(c.a * a).ToColor32();
            }
        }
        return pixels;
    }

    public static TheoryData<string, string, float> Faces() => new()
    {
        { "#1B1B2F", "#3A3A5C", 1f },
        { "#FF3DA8", "#22E5FF", 1f },
        { "#FFFFFF", "#FFFFFF", 0.15f },
        { "#00C2FF", "#7B3FE4", 0.9f },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_gradient_face_has_the_pixels_size_and_slicing_it_had_when_painted_pixel_by_pixel(string bottomHex, string topHex, float alpha)
    {
        var bottom = Color.Hex(bottomHex).WithAlpha(alpha);
        // The top has half the bottom's alpha, so the blend of alpha is tested along with the
        // colour.
        var top = Color.Hex(topHex).WithAlpha(alpha * 0.5f);
        var sprite = TileSprites.Gradient(bottom, top);

        Assert.Equal(68, sprite.texture.width);
        Assert.Equal(512, sprite.texture.height);
        Assert.Equal(TileSprites.Body.pixelsPerUnit, sprite.pixelsPerUnit);
        // Borders of 33 on both sides leave 2 of the 68 columns to stretch, clear of the rounded
        // corners.
        Assert.Equal(new Vector4(33, 33, 33, 33), sprite.border);
        Assert.Equal(PaintedPixelByPixel(bottom, top), sprite.texture.pixels);
        Assert.Same(sprite, TileSprites.Gradient(bottom, top));
    }

    [Fact]
    public void Colours_a_hair_apart_get_faces_of_their_own()
    {
        var bottom = Color.Hex("#202040");
        var top = new Color(0.5f, 0.5f, 0.5f, 1f);
        // 0.5 times 255 is 127.5, on the edge between two byte values, so even 0.0002 more can
        // change a pixel. Sharing one face between the two could show the wrong shade.
        var nearTop = new Color(0.5f + 0.0002f, 0.5f, 0.5f, 1f);
        var a = TileSprites.Gradient(bottom, top);
        var b = TileSprites.Gradient(bottom, nearTop);
        Assert.NotSame(a.texture, b.texture);
        Assert.Equal(PaintedPixelByPixel(bottom, nearTop), b.texture.pixels);
    }
}
