/*
 * Compares the Raylib backend's key mapping, font bucket choice and glyph list with fixed
 * expectations. The tests call static members of RaylibInput and RaylibFonts directly and change
 * nothing there, so the cases do not depend on their order. A key, bucket or alphabet added to the
 * backend wants a row in the matching theory.
 */
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using RL = Raylib_cs;

namespace Kestrova.Tests.Platform;

/// <summary>The Raylib backend's window-free parts: key mapping, font size buckets and the glyph set.</summary>
public sealed class RaylibBackendTests
{
    /// <summary>
    /// Several Raylib keys may share one engine key: Enter and KpEnter both give Return. A key
    /// without a counterpart, such as Insert, gives None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(RL.KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(RL.KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(RL.KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(RL.KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(RL.KeyboardKey.Space, KeyCode.Space)]
    [InlineData(RL.KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(RL.KeyboardKey.Down, KeyCode.DownArrow)]
    [InlineData(RL.KeyboardKey.A, KeyCode.A)]
    [InlineData(RL.KeyboardKey.Z, KeyCode.Z)]
    [InlineData(RL.KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(RL.KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(RL.KeyboardKey.F1, KeyCode.F1)]
    [InlineData(RL.KeyboardKey.F12, KeyCode.F12)]
    [InlineData(RL.KeyboardKey.RightControl, KeyCode.RightControl)]
    [InlineData(RL.KeyboardKey.Insert, KeyCode.None)]
    [InlineData(RL.KeyboardKey.Null, KeyCode.None)]
    public void RaylibKeysMapToEngineKeys(RL.KeyboardKey key, KeyCode expected)
        => Assert.Equal(expected, RaylibInput.Map(key));

    /// <summary>
    /// BucketFor returns an index into Buckets, not a size. An exact fit stays where it is, 16 in
    /// 16, while 16.5 already moves up to 24.
    /// </summary>
    [Theory]
    [InlineData(8f, 16)]
    [InlineData(16f, 16)]
    [InlineData(16.5f, 24)]
    [InlineData(40f, 48)]
    [InlineData(64f, 64)]
    [InlineData(120f, 128)]
    [InlineData(150f, 192)]
    [InlineData(400f, 192)]    // above the largest bucket: drawn from it, scaled up
    public void TextUsesTheSmallestBucketAtLeastAsLarge(float size, int bucket)
        => Assert.Equal(bucket, RaylibFonts.Buckets[RaylibFonts.BucketFor(size)]);

    [Theory]
    [InlineData("Hello, World! 0123456789")]
    [InlineData("Éte ñ ü ß ø Å ¿ « » £ © °")]           // Latin-1
    [InlineData("Łódź Čeština Œuvre ğ ő ŷ")]            // Latin Extended-A
    [InlineData("Tiếng Việt ơ ư Ơ Ư đ ạ ỹ ₫")]          // Vietnamese
    [InlineData("Ελληνικά ΩΣπ ά ώ")]                   // Greek
    [InlineData("Русский Ёё Жж Ъ Ї є")]                // Cyrillic
    [InlineData("★ ☆ ♥ ♪ ♫ … • → ← ↑ ↓ ✓ ✔ × € ™ – — “ ”")]
    public void GlyphSetCoversTheGameTexts(string text)
    {
        var set = new HashSet<int>(RaylibFonts.Codepoints);
        // Walks runes instead of chars, so a character beyond 16 bits would be looked up as one
        // code point and not as two surrogates.
        foreach (var rune in text.EnumerateRunes())
            Assert.True(set.Contains(rune.Value), $"U+{rune.Value:X4} '{rune}' is not rasterised");
    }
}
