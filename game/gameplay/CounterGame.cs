namespace Kestrova.Lumaret;

/// <summary>The per-game counters. The numbers are fixed.</summary>
public enum KeyCounter
{
    Score = 0,
    Star = 1,
    Crown = 2,
    Gift = 3,
}

/// <summary>
/// Counters of the game in play: its points, stars, crowns and gifts. Cleared when a game is prepared, so
/// every game starts from 0; the result screen reads them after the game.
/// </summary>
public static class CounterGame
{
    public static readonly Dictionary<KeyCounter, int> DicData = new(10);

    /// <summary>Adds to a counter (making it when missing) and returns the new total.</summary>
    public static int AddValue(KeyCounter key, int value)
    {
        DicData.TryGetValue(key, out int current);
        current += value;
        DicData[key] = current;
        return current;
    }

    /// <summary>The counter; 0 for a key never added.</summary>
    public static int GetValue(KeyCounter key) => DicData.TryGetValue(key, out int v) ? v : 0;

    public static void Clear() => DicData.Clear();
}

/// <summary>
/// The screen constants popups are scaled by: the design resolution (750 × 1334), its ratio, the screen's
/// ratio and the height and width of the popup camera's view in units. Computed when the object wakes.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const float SCREEN_HEIGHT = 1334f;
    public const float SCREEN_WIDTH = 750f;
    public const float CAMERA_SIZE = 3.6f;
    public static float TARGET_RATIO = SCREEN_HEIGHT / SCREEN_WIDTH;
    public static float CURRENT_RATIO = SCREEN_HEIGHT / SCREEN_WIDTH;
    public static float CURRENT_CAMERA_HEIGHT_UNIT = 2f * CAMERA_SIZE;
    public static float CURRENT_CAMERA_WIDTH_UNIT = SCREEN_HEIGHT / SCREEN_WIDTH * 2f * CAMERA_SIZE;

    protected override void Awake() => Compute(Screen.width, Screen.height);

    /// <summary>Sets the statics for a screen of the given pixel size.</summary>
    public static void Compute(int screenWidth, int screenHeight)
    {
        TARGET_RATIO = SCREEN_HEIGHT / SCREEN_WIDTH;
        CURRENT_RATIO = screenWidth > 0 ? screenHeight / (float)screenWidth : TARGET_RATIO;
        CURRENT_CAMERA_HEIGHT_UNIT = 2f * CAMERA_SIZE;
        CURRENT_CAMERA_WIDTH_UNIT = CURRENT_RATIO * CURRENT_CAMERA_HEIGHT_UNIT;
    }
}

/// <summary>
/// The play field's camera size. The field is four lanes of 2.7 units (10.8 wide); on a screen at least
/// 1.6 times as tall as it is wide the orthographic half-height becomes (height / width) × 10.8 × 0.5, so
/// the lanes fill the width (9.6 on a 9:16 screen: four tile-times of 4.8 from top to bottom); on a wider
/// screen the half-height stays 9.6 and the lanes stand centred.
/// </summary>
public static class PlayFieldCamera
{
    /// <summary>Width the camera keeps in view: the four lanes.</summary>
    public const float FIELD_WIDTH = LumaretGamePlay.DEFAULT_SIZE_TILE_X * LumaretGamePlay.TILE_COLUMN;
    /// <summary>Half-height on a 9:16 screen, and on any screen wider than 1 : 1.6.</summary>
    public const float DEFAULT_HALF_HEIGHT = 9.6f;
    /// <summary>Below this height-to-width ratio the camera keeps its size.</summary>
    public const float MIN_RATIO = 1.6f;

    /// <summary>The orthographic half-height for a screen of the given pixel size.</summary>
    public static float OrthographicSizeFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return DEFAULT_HALF_HEIGHT;
        float ratio = screenHeight / (float)screenWidth;
        return ratio < MIN_RATIO ? DEFAULT_HALF_HEIGHT : ratio * FIELD_WIDTH * 0.5f;
    }

    /// <summary>Sizes a camera for the current screen.</summary>
    public static void Fit(Camera camera) => camera.orthographicSize = OrthographicSizeFor(Screen.width, Screen.height);
}
