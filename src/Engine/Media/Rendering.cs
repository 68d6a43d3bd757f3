namespace Ferrowind.Engine;

/// <summary>Surface look of a mesh: colour, an optional texture and per-property texture offsets.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);

    public Material(string name, Rgba color, Sprite? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public const string MainTexture = "_MainTex";

    public string Name { get; }
    public Rgba Color { get; set; }
    public Sprite? Texture { get; set; }
    /// <summary>Texture repeats across the uv range.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;
    /// <summary>Light emitted regardless of the sun (muzzle flashes, lamps, the shield).</summary>
    public float Emission { get; set; }
    /// <summary>Drawn blended by its alpha, after the opaque world.</summary>
    public bool Transparent { get; set; }
    public bool Unlit { get; set; }

    public void SetTextureOffset(string property, Vector2 offset) => offsets[property] = offset;
    public Vector2 GetTextureOffset(string property) => offsets.TryGetValue(property, out var v) ? v : Vector2.Zero;

    public override string ToString() => Name;
}

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
}

/// <summary>
/// A view into the scene. The host draws through the enabled camera of highest <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1500f;
    public float Depth;
    /// <summary>The scene's main camera (what "the main camera" means to components).</summary>
    public bool IsMain;
    public Rgba Background = Rgba.Hex(0x8FB8DE);

    /// <summary>
    /// Screen position of a world point: x and y in pixels from the lower-left corner, z the distance
    /// in front of the camera along its viewing axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float depth = local.Z;
        float halfH = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f);
        float aspect = screenHeight == 0 ? 1 : (float)screenWidth / screenHeight;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float nx = local.X / (d * halfH * aspect);
        float ny = local.Y / (d * halfH);
        return new Vector3((nx + 1) * 0.5f * screenWidth, (ny + 1) * 0.5f * screenHeight, depth);
    }

    /// <summary>Depth of a world point: its distance in front of the camera along the viewing axis.</summary>
    public float WorldToScreenDepth(Vector3 world) => Vector3.Dot(world - Transform.Position, Transform.Forward);

    /// <summary>The main camera of the runtime's scene: the first enabled one marked main, else the first marked main.</summary>
    public static Camera? MainOf(Runtime runtime)
    {
        Camera? fallback = null;
        foreach (var c in runtime.ComponentsOf<Camera>())
        {
            if (!c.IsMain || !c.Object.ActiveInHierarchy) continue;
            if (c.Enabled) return c;
            fallback ??= c;
        }
        return fallback;
    }
}

/// <summary>Directional light of a scene.</summary>
public sealed class Sun : Component
{
    public Rgba Color = new(1f, 0.96f, 0.88f);
    public Rgba Ambient = new(0.42f, 0.46f, 0.52f);
    public Rgba FogColor = Rgba.Hex(0xA9C3D9);
    public float FogStart = 120f;
    public float FogEnd = 700f;
    /// <summary>Direction the light travels (from the sun toward the ground).</summary>
    public Vector3 Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
}

public enum EffectKind { Explosion, Flash, Fire, Smoke, Trail, Sparks, Dust, Shield }

/// <summary>A particle effect. The engine keeps when it started; the host draws its particles as billboards.</summary>
public sealed class ParticleEffect : Component
{
    public EffectKind Kind = EffectKind.Explosion;
    public Rgba Color = new(1f, 0.6f, 0.2f);
    public float Size = 1f;
    public float Duration = 1f;
    public bool Looping;
    /// <summary>Starts playing whenever it becomes live (activated or enabled).</summary>
    public bool PlayWhenWoken = true;

    public bool IsPlaying { get; private set; }
    /// <summary>Game time at which the current play started.</summary>
    public double StartedAt { get; private set; }
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        StartedAt = Object.Runtime?.Time.Now ?? 0;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Seconds of game time into the current play.</summary>
    public float Age => Object.Runtime == null ? 0 : (float)(Object.Runtime.Time.Now - StartedAt);

    protected override void Woken()
    {
        if (PlayWhenWoken) Play();
    }

    protected override void FrameStep()
    {
        if (IsPlaying && !Looping && Age > Duration) IsPlaying = false;
    }
}

/// <summary>A clip of an animation player: a duration and a function that poses the object at a time.</summary>
public sealed class AnimationClip(string name, float duration, Action<SceneObject, float> pose, bool loop = false)
{
    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public bool Loop { get; } = loop;
    public void Pose(SceneObject target, float t) => pose(target, t);
}

/// <summary>Plays named clips on its object, advancing with game time.</summary>
public sealed class AnimationPlayer : Component
{
    public readonly Dictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal);
    /// <summary>A clip to start when the object first runs, or null.</summary>
    public string? AutoPlay;
    private AnimationClip? current;
    private double startedAt;

    public string? CurrentClip => current?.Name;
    public bool IsPlaying { get; private set; }

    public AnimationPlayer Add(AnimationClip clip) { Clips[clip.Name] = clip; return this; }

    public void Play(string name)
    {
        if (!Clips.TryGetValue(name, out var clip))
        {
            Object.Runtime?.Log.Write($"animation '{name}' is not a clip of '{Object.Name}'");
            return;
        }
        current = clip;
        startedAt = Object.Runtime?.Time.Now ?? 0;
        IsPlaying = true;
        clip.Pose(Object, 0);
    }

    protected override void SetUp()
    {
        if (AutoPlay != null) Play(AutoPlay);
    }

    protected override void FrameStep()
    {
        if (!IsPlaying || current == null) return;
        float t = (float)(Time.Now - startedAt);
        if (t >= current.Duration)
        {
            if (current.Loop && current.Duration > 0) t %= current.Duration;
            else { t = current.Duration; IsPlaying = false; }
        }
        current.Pose(Object, t);
    }
}
