using Kestrova.Platform.Animation;

namespace Kestrova.Lumaret;

/// <summary>
/// The in-game themes' effects, made in code as templates of world-space particle effects. Tap and hold
/// effects are pool items that go back to their pool by themselves; the ambient effects drift over the
/// whole play field behind the tiles. Sizes are play-field units (a lane is 2.7 wide).
/// </summary>
public static class ThemeEffects
{
    /// <summary>Draw order of the effects over the tiles.</summary>
    public const int ORDER_TILE_EFFECT = 20;
    /// <summary>Draw order of the ambient effects: over the backgrounds, under the tiles.</summary>
    public const int ORDER_AMBIENT = -80;
    public const int ORDER_BACKGROUND_EFFECT = -90;

    private static ParticleEmitter Emitter(GameObject go, EffectShape shape, int order)
    {
        var e = go.AddComponent<ParticleEmitter>();
        e.sprite = ThemeArt.ParticleSprite(shape);
        e.sortingOrder = order;
        e.rate = 0f;
        e.duration = 0.05f;
        e.spreadAngle = 360f;
        e.maxParticles = 64;
        return e;
    }

    private static GameObject Root(string name, float lifetime)
    {
        var go = new GameObject(name);
        if (lifetime > 0f) go.AddComponent<AutoDestructorParticles>().TimeBeforeDestruction = lifetime;
        return go;
    }

    /// <summary>A small burst of the theme's particle shape where a tap lands (every tap).</summary>
    public static Prefab Sparkle(InGameThemePalette p) => new(p.AssetName + "_CompletedTouch", () =>
    {
        var go = Root(p.AssetName + "_CompletedTouch", 1f);
        var e = Emitter(go, p.Particle, ORDER_TILE_EFFECT);
        e.burstCount = 9;
        e.speed = 5f;
        e.speedVariation = 0.5f;
        e.lifetime = 0.45f;
        e.startSize = p.Particle == EffectShape.Glow ? 0.9f : 0.55f;
        e.endSize = 0.12f;
        e.gravity = 6f;
        e.spinSpeed = 240f;
        e.startColor = Style.Lighten(p.Accent1, 0.3f);
        e.endColor = p.Accent2.WithAlpha(0f);
        return go;
    });

    /// <summary>Sparks rising from the head of a held long tile for as long as it is held.</summary>
    public static Prefab HoldSparks(InGameThemePalette p) => new(p.AssetName + "_KeepNoteLong", () =>
    {
        var go = new GameObject(p.AssetName + "_KeepNoteLong");
        var e = Emitter(go, p.Particle == EffectShape.Ring ? EffectShape.Glow : p.Particle, ORDER_TILE_EFFECT);
        e.looping = true;
        e.rate = 26f;
        e.direction = 90f;
        e.spreadAngle = 70f;
        e.speed = 3.2f;
        e.lifetime = 0.5f;
        e.startSize = 0.45f;
        e.endSize = 0.05f;
        e.spinSpeed = 180f;
        e.startColor = Style.Lighten(p.FillTop, 0.4f);
        e.endColor = p.FillBottom.WithAlpha(0f);
        return go;
    });

    /// <summary>A ring that widens and fades where a tile of a ripple theme is tapped, with a few droplets.</summary>
    public static Prefab Ripple(InGameThemePalette p, string kind, float diameter) => new(p.AssetName + "_" + kind, () =>
    {
        var go = Root(p.AssetName + "_" + kind, 0.9f);
        var ring = Emitter(go, EffectShape.Ring, ORDER_TILE_EFFECT);
        ring.burstCount = 1;
        ring.speed = 0f;
        ring.speedVariation = 0f;
        ring.lifetime = 0.5f;
        ring.lifetimeVariation = 0f;
        ring.startSize = diameter * 0.3f;
        ring.endSize = diameter;
        ring.startColor = p.Accent1.WithAlpha(0.95f);
        ring.endColor = p.Accent1.WithAlpha(0f);
        var dropGo = new GameObject("Drops");
        dropGo.transform.SetParent(go.transform, false);
        var drops = Emitter(dropGo, EffectShape.Glow, ORDER_TILE_EFFECT);
        drops.burstCount = 8;
        drops.speed = 4.5f;
        drops.lifetime = 0.4f;
        drops.startSize = 0.5f;
        drops.endSize = 0.1f;
        drops.startColor = Style.Lighten(p.Accent1, 0.5f);
        drops.endColor = p.Accent2.WithAlpha(0f);
        return go;
    });

    /// <summary>A wide splash when a long tile of a ripple theme completes.</summary>
    public static Prefab Splash(InGameThemePalette p) => new(p.AssetName + "_CompletedNoteLong", () =>
    {
        var go = Root(p.AssetName + "_CompletedNoteLong", 1f);
        var e = Emitter(go, EffectShape.Ring, ORDER_TILE_EFFECT);
        e.burstCount = 14;
        e.speed = 6f;
        e.lifetime = 0.6f;
        e.startSize = 0.7f;
        e.endSize = 0.2f;
        e.gravity = 5f;
        e.startColor = Style.Lighten(p.Accent1, 0.3f);
        e.endColor = p.Accent2.WithAlpha(0f);
        return go;
    });

    /// <summary>Music notes flying up from a tapped tile.</summary>
    public static Prefab MusicNotes(InGameThemePalette p) => new(NoteSimple.EFFECT_MUSICNOTES, () =>
    {
        var go = Root(NoteSimple.EFFECT_MUSICNOTES, 1.4f);
        var e = Emitter(go, EffectShape.MusicNote, ORDER_TILE_EFFECT);
        e.burstCount = 5;
        e.direction = 90f;
        e.spreadAngle = 80f;
        e.speed = 3.5f;
        e.lifetime = 1f;
        e.startSize = 0.9f;
        e.endSize = 0.5f;
        e.gravity = -1.5f;
        e.spinSpeed = 60f;
        e.startColor = Style.Lighten(p.Accent1, 0.2f);
        e.endColor = p.Accent2.WithAlpha(0f);
        return go;
    });

    /// <summary>The theme's ambient effect over the whole field: falling petals or snow, rising bubbles, drifting lights.</summary>
    public static Prefab Ambient(InGameThemePalette p) => new(p.AssetName + "_StartGame", () =>
    {
        var go = new GameObject(p.AssetName + "_StartGame");
        bool falls = p.Ambient is EffectShape.Petal or EffectShape.Snowflake or EffectShape.Leaf;
        bool rises = p.Ambient is EffectShape.Ring;
        var area = go.AddComponent<AmbientArea>();
        area.edge = falls ? AmbientArea.Edge.Top : rises ? AmbientArea.Edge.Bottom : AmbientArea.Edge.Anywhere;
        var e = Emitter(go, p.Ambient, ORDER_AMBIENT);
        e.looping = true;
        e.maxParticles = 48;
        if (falls || rises)
        {
            e.rate = 2.2f;
            e.direction = falls ? -90f : 90f;
            e.spreadAngle = 24f;
            e.speed = 1.8f;
            e.lifetime = 11f;
            e.startSize = p.Ambient == EffectShape.Ring ? 0.45f : 0.6f;
            e.endSize = p.Ambient == EffectShape.Ring ? 0.7f : 0.5f;
            e.spinSpeed = 50f;
            e.startColor = p.Accent1.WithAlpha(0.55f);
            e.endColor = p.Accent1.WithAlpha(0.1f);
        }
        else
        {
            e.rate = 3f;
            e.speed = 0.35f;
            e.lifetime = 4.5f;
            e.startSize = 1.2f;
            e.endSize = 2.4f;
            e.startColor = p.Accent1.WithAlpha(0.22f);
            e.endColor = p.Accent2.WithAlpha(0f);
        }
        return go;
    });

    /// <summary>
    /// The first star's in-game effect: a steady stream of the theme's glowing sparks rising from the foot of
    /// the field behind the tiles, for the rest of the game.
    /// </summary>
    public static Prefab FirstStarRise(InGameThemePalette p) => new(p.AssetName + "_EffectInGame", () =>
    {
        var go = new GameObject(p.AssetName + "_EffectInGame");
        go.AddComponent<AmbientArea>().edge = AmbientArea.Edge.Bottom;
        var e = Emitter(go, EffectShape.Glow, ORDER_AMBIENT + 2);
        e.looping = true;
        e.rate = 9f;
        e.direction = 90f;
        e.spreadAngle = 16f;
        e.speed = 4.2f;
        e.speedVariation = 0.35f;
        e.lifetime = 3.4f;
        e.startSize = 0.7f;
        e.endSize = 0.15f;
        e.startColor = Style.Lighten(p.Accent1, 0.35f).WithAlpha(0.8f);
        e.endColor = p.Accent2.WithAlpha(0f);
        e.maxParticles = 60;
        return go;
    });

    /// <summary>
    /// The second star's in-game effect: gold stars drifting down from the top of the field and turning as
    /// they fall, behind the tiles, for the rest of the game.
    /// </summary>
    public static Prefab SecondStarFall(InGameThemePalette p) => new(p.AssetName + "_EffectInGame2", () =>
    {
        var go = new GameObject(p.AssetName + "_EffectInGame2");
        go.AddComponent<AmbientArea>().edge = AmbientArea.Edge.Top;
        var e = Emitter(go, EffectShape.Star, ORDER_AMBIENT + 3);
        e.looping = true;
        e.rate = 5f;
        e.direction = -90f;
        e.spreadAngle = 20f;
        e.speed = 2.6f;
        e.speedVariation = 0.4f;
        e.lifetime = 6f;
        e.startSize = 0.75f;
        e.endSize = 0.45f;
        e.spinSpeed = 90f;
        e.startColor = Style.Lighten(Style.Gold, 0.2f).WithAlpha(0.9f);
        e.endColor = Style.Lighten(p.Accent1, 0.4f).WithAlpha(0.15f);
        e.maxParticles = 48;
        return go;
    });

    /// <summary>Twinkling lights of one background step (more of them at later steps).</summary>
    public static GameObject BackgroundTwinkles(Transform parent, int step)
    {
        var go = new GameObject("BackgroundEffect" + step);
        go.transform.SetParent(parent, false);
        go.AddComponent<AmbientArea>().edge = AmbientArea.Edge.Anywhere;
        var e = Emitter(go, EffectShape.Star, ORDER_BACKGROUND_EFFECT);
        e.looping = true;
        e.rate = 1.2f + step * 1.4f;
        e.speed = 0.1f;
        e.lifetime = 2.4f;
        e.startSize = 0.22f;
        e.endSize = 0.5f;
        e.spinSpeed = 30f;
        e.startColor = Color.white.WithAlpha(0.55f);
        e.endColor = Color.white.WithAlpha(0f);
        e.maxParticles = 40;
        return go;
    }

    /// <summary>The burst of light that plays when the backgrounds change step.</summary>
    public static ParticleEmitter ChangeBurst(Transform parent)
    {
        var go = new GameObject("ChangeBackgroundEffect");
        go.transform.SetParent(parent, false);
        var e = Emitter(go, EffectShape.Star, ORDER_BACKGROUND_EFFECT + 5);
        e.playOnEnable = false;
        e.burstCount = 60;
        e.speed = 9f;
        e.speedVariation = 0.6f;
        e.lifetime = 1.1f;
        e.startSize = 0.5f;
        e.endSize = 0.1f;
        e.spinSpeed = 200f;
        e.startColor = Color.white.WithAlpha(0.9f);
        e.endColor = Style.Gold.WithAlpha(0f);
        e.maxParticles = 80;
        return e;
    }
}

/// <summary>
/// Moves its object's emitter to a random point of the camera's view before each frame's emission: along the
/// top edge (things that fall), the bottom edge (things that rise) or anywhere, so one emitter covers the field.
/// </summary>
public sealed class AmbientArea : Behaviour
{
    public enum Edge { Anywhere = 0, Top = 1, Bottom = 2 }

    public Edge edge;
    private Random m_random = new(4242);

    protected override void Update()
    {
        var cam = Camera.main;
        float h = cam?.orthographicSize ?? PlayFieldCamera.DEFAULT_HALF_HEIGHT;
        float w = cam?.halfWidth ?? PlayFieldCamera.FIELD_WIDTH * 0.5f;
        var c = cam?.transform.position ?? Vector3.Zero;
        float x = c.X + ((float)m_random.NextDouble() * 2f - 1f) * w;
        float y = edge switch
        {
            Edge.Top => c.Y + h + 0.6f,
            Edge.Bottom => c.Y - h - 0.6f,
            _ => c.Y + ((float)m_random.NextDouble() * 2f - 1f) * h,
        };
        transform.position = new Vector3(x, y, transform.position.Z);
    }
}
