using Kestrova.Platform;

namespace Kestrova.Tests;

/// <summary>
/// What the picture factory has made, for the tests that check a scene asks for its pictures ahead: the keys
/// asked so far, and the large pictures made since then.
/// </summary>
internal static class MadePictures
{
    /// <summary>Pictures smaller than this (in pixels) paint in well under a millisecond and are left out.</summary>
    public const int LargePixels = 64 * 64;

    public static HashSet<string> Keys() => SpriteFactory.MadeSprites().Select(s => s.key).ToHashSet();

    public static List<string> LargeSince(HashSet<string> before) =>
        SpriteFactory.MadeSprites().Where(s => !before.Contains(s.key) && s.width * s.height >= LargePixels)
            .Select(s => $"{s.key} ({s.width}x{s.height})").OrderBy(k => k, StringComparer.Ordinal).ToList();
}
