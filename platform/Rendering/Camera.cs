using System.Numerics;

namespace Kestrova.Platform;

/// <summary>
/// An orthographic camera: it shows <see cref="orthographicSize"/> world units above and below its position,
/// and as much width as the window's aspect gives. World y points up.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_cameras = new();

    public float orthographicSize = 5f;
    public Color backgroundColor = Color.black;
    public bool clearBackground = true;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = ~0;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < s_cameras.Count; i++)
            {
                var c = s_cameras[i];
                if (c.gameObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal static List<Camera> All => s_cameras;
    internal static void ResetAll() => s_cameras.Clear();

    public float aspect => Screen.height == 0 ? 1f : (float)Screen.width / Screen.height;
    /// <summary>Window pixels per world unit.</summary>
    public float pixelsPerUnit => Screen.height / (2f * orthographicSize);
    public float halfWidth => orthographicSize * aspect;

    internal override void InternalActiveChanged(bool active)
    {
        if (active) { if (!s_cameras.Contains(this)) s_cameras.Add(this); }
        else s_cameras.Remove(this);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = pixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.width * 0.5f, (world.Y - p.Y) * ppu + Screen.height * 0.5f, world.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float ppu = pixelsPerUnit;
        return new Vector3((screen.X - Screen.width * 0.5f) / ppu + p.X, (screen.Y - Screen.height * 0.5f) / ppu + p.Y, p.Z + screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect worldRect
    {
        get
        {
            var p = transform.position;
            float hw = halfWidth, hh = orthographicSize;
            return new Rect(p.X - hw, p.Y - hh, hw * 2, hh * 2);
        }
    }
}
