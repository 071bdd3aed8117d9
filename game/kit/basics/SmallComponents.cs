using System.Collections;
using System.Globalization;
using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>Sets the drawing order of its object's renderer when set up.</summary>
public sealed class TextMeshOrderLayer : Behaviour
{
    public int m_targetOrder;

    protected override void Awake()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer != null) renderer.sortingOrder = m_targetOrder;
    }
}

/// <summary>
/// Turns its object about the axis facing the viewer: while <see cref="isLoop"/> is set, the angle grows by
/// <see cref="speed"/> degrees per second of frame time from 0. Played when set up if <see cref="playAtAwake"/>.
/// </summary>
public sealed class UITweenRotation : Behaviour
{
    public bool playAtAwake;
    public bool isLoop;
    public float speed = 1f;

    private Coroutine? m_routine;

    /// <summary>The angle the routine has reached, degrees.</summary>
    public float Angle { get; private set; }

    protected override void Start()
    {
        if (playAtAwake) Play();
    }

    public void Play()
    {
        StopCoroutine(m_routine);
        m_routine = StartCoroutine(Rotate());
    }

    private IEnumerator Rotate()
    {
        float t = 0f;
        Angle = 0f;
        while (isLoop)
        {
            t += speed * Time.deltaTime;
            Angle = t;
            transform.eulerAngles = new Vector3(0, 0, t);
            yield return null;
        }
    }
}

/// <summary>
/// Forwards a 2D trigger to an action of the scene: when an object enters the trigger area, the action runs if
/// that object's layer is in <see cref="m_layerOnTrigger"/> and <see cref="m_nameTrigger"/> is empty or equals
/// its name.
/// </summary>
public sealed class ObjectPhysicer : Behaviour, ITriggerHandler2D
{
    public int m_layerOnTrigger;
    public string m_nameTrigger = "";
    public UIEvent m_onTriggerEnter { get; } = new();

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (Accepts(other.gameObject)) m_onTriggerEnter.Invoke();
    }

    public void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Whether an entering object sets the action off.</summary>
    public bool Accepts(GameObject other)
    {
        if ((m_layerOnTrigger & (1 << other.layer)) == 0) return false;
        return string.IsNullOrEmpty(m_nameTrigger) || m_nameTrigger == other.name;
    }
}

/// <summary>Sprite mesh shapes; every sprite here is drawn as its whole rectangle, so the choice is kept for callers only.</summary>
public enum SpriteMeshType { FullRect = 0, Tight = 1 }

/// <summary>Picture files (PNG or JPEG) as textures and sprites.</summary>
public static class IMG2Sprite
{
    /// <summary>A new texture decoded from the file, or null when the file is missing or not a picture it can read.</summary>
    public static Texture2D? LoadTexture(string FilePath)
    {
        if (string.IsNullOrEmpty(FilePath) || !File.Exists(FilePath)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return Decode(bytes);
    }

    /// <summary>Decodes PNG or JPEG bytes into a 32-bit RGBA texture (row 0 at the top); null when they are not a picture.</summary>
    public static Texture2D? Decode(byte[] bytes)
    {
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width <= 0 || image.Height <= 0) return null;
            var pixels = new Color32[image.Width * image.Height];
            var data = image.Data;
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = new Color32(data[4 * i], data[4 * i + 1], data[4 * i + 2], data[4 * i + 3]);
            var tex = new Texture2D(image.Width, image.Height, pixels) { name = "picture" };
            tex.Apply();
            return tex;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>A sprite over the whole texture, pivot at the lower-left corner.</summary>
    public static Sprite ConvertTextureToSprite(Texture2D texture, float PixelsPerUnit = 100f, SpriteMeshType spriteType = SpriteMeshType.Tight)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero, PixelsPerUnit) { name = texture.name };
    }

    /// <summary>The file's picture as a sprite, or null when it cannot be read.</summary>
    public static Sprite? LoadNewSprite(string FilePath, float PixelsPerUnit = 100f, SpriteMeshType spriteType = SpriteMeshType.Tight)
    {
        var tex = LoadTexture(FilePath);
        return tex == null ? null : ConvertTextureToSprite(tex, PixelsPerUnit, spriteType);
    }
}

/// <summary>
/// A frame-rate label across the top of the screen (present only where a scene places it): every
/// <see cref="updateInterval"/> seconds it shows "FPS: " and the average frame rate since the last update.
/// </summary>
public sealed class FPS : SingletonMono<FPS>, IScreenLayer
{
    public float updateInterval = 0.5f;
    public Color color = Color.white;

    private float accum;
    private int frames;
    private float timeLeft;
    private string m_text = "";

    /// <summary>The label's text.</summary>
    public string Text => m_text;

    public int ScreenSortOrder => 30000;

    protected override void InitSingleton() => timeLeft = updateInterval;

    protected override void OnEnable() => Rendering.AddScreenLayer(this);

    protected override void OnDisable() => Rendering.RemoveScreenLayer(this);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        timeLeft -= dt;
        if (dt > 0f) accum += Time.timeScale / dt;   // a paused frame says nothing about the rate
        frames++;
        if (timeLeft <= 0f)
        {
            m_text = string.Format(CultureInfo.InvariantCulture, "FPS: {0:0.00}", frames > 0 ? accum / frames : 0f);
            timeLeft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }

    /// <summary>The label's area: the top strip of the window, full width and 2 % of its height (window pixels, y up).</summary>
    public static Rect LabelArea(int width, int height) => new(0, height - height * 0.02f, width, height * 0.02f);

    public void DrawScreen(IGraphics g)
    {
        if (m_text.Length == 0) return;
        var area = LabelArea(g.Width, g.Height);
        g.DrawText(Font.Regular, m_text, new Vector2(area.x, area.yMax), area.height, 0f, color);
    }
}
