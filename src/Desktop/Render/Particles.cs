/*
 * Turns the scene's ParticleEffect components into short-lived particles in one list and draws
 * that list as textured quads. Update does the simulation: it keeps an EffectState for each
 * effect, fires a Burst when the play count has changed, lets Continuous emit by rate, then ages
 * and moves the pool. Draw changes no particle; it reads the pool and the shields list as the
 * latest Update left them, so Update belongs before it in a frame. The constructor uploads two
 * textures and Dispose frees them, so both need a live GL context.
 */
using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// Billboard particles for the scene's particle effects. The engine only keeps when an effect started
/// and whether it plays; the look (bursts, flames, smoke, trails) is made here. Particles live in one
/// pool, so an explosion's smoke outlives the object that showed it. They advance with game time and
/// stand still while the game is paused.
/// </summary>
public sealed class Particles : IDisposable
{
    private const int MaxParticles = 6000;

    /// <summary>
    /// A value type: code that changes a pooled particle works on a copy and must store it back.
    /// Size and colour run linearly from Size0 and C0 to Size1 and C1 over Life. Gravity multiplies
    /// 9.81 downward, so a negative value makes the particle rise; Rot is in radians.
    /// </summary>
    private struct P
    {
        public Vector3 Pos, Vel;
        public float Age, Life, Size0, Size1, Drag, Gravity, Spin, Rot;
        public Rgba C0, C1;
        public bool Additive;
    }

    /// <summary>
    /// What Update remembers of one effect between frames. LastPos means something only while
    /// HasLast is true, and Emit holds the fraction of a particle still owed.
    /// </summary>
    private sealed class EffectState
    {
        public int PlayCount;
        public float Emit;
        public Vector3 LastPos;
        public bool HasLast;
        public double LastBurst;
    }

    private readonly List<P> pool = new(1024);
    /// <summary>
    /// Keyed by instance, whatever equality the component type may define.
    /// </summary>
    private readonly Dictionary<ParticleEffect, EffectState> states = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleEffect> shields = new();
    private readonly Random random = new(1234);
    private readonly List<int> order = new();
    // The smoke's far-to-near order, kept as one delegate: a lambda over the view would be a new object every frame.
    private Comparison<int>? farFirst;
    private Vector3 sortEye;
    /// <summary>
    /// Comparing b with a puts the largest distance first. The arguments are pool indices, so the
    /// pool must not change while the order is in use.
    /// </summary>
    private int FarFirst(int a, int b) => Vector3.DistanceSquared(pool[b].Pos, sortEye).CompareTo(Vector3.DistanceSquared(pool[a].Pos, sortEye));
    private Texture2D puff, ring;

    public Particles()
    {
        // Soft round puffs look the same read from the nearest level of detail; software GL then reads four
        // texels a pixel, not eight, over what can be a good part of the screen when smoke is near.
        var filter = GlInfo.IsSoftware(GlInfo.Renderer()) ? TextureFilter.Bilinear : TextureFilter.Trilinear;
        // The distance is 0 at the centre and about 1.39 in the corners, so Max keeps a negative
        // base out of Pow, which would give NaN with the exponent 1.6. Halfway out, alpha is about
        // 0.33.
        puff = MakeTexture(64, (d) => MathF.Pow(MathF.Max(0, 1 - d), 1.6f), filter);
        // A faint 0.18 fill inside a bright rim: the sixth power climbs outward while the last
        // factor falls, peaking near d = 0.86 at about 0.75. Past 1 it is cut to nothing, so the
        // quad's corners stay empty.
        ring = MakeTexture(128, (d) => d > 1 ? 0 : 0.18f + 0.82f * MathF.Pow(d, 6) * MathF.Max(0, 1 - (d - 0.92f) * 12f), filter);
    }

    public int Count => pool.Count;

    private static unsafe Texture2D MakeTexture(int size, Func<float, float> alphaOfDistance, TextureFilter filter)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at texel centres, mapped to -1..1: with size 64 the first column is
                // -0.984 and the last 0.984, which keeps the picture symmetric.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(alphaOfDistance(MathF.Sqrt(dx * dx + dy * dy)), 0, 1);
                // Colour stays white even where alpha is 0, so the vertex colour alone tints the
                // quad and filtering brings no dark fringe.
                px[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        // Mipmaps made here, not by the GL: software GL compiles a blit program on its first mipmap request (~0.1 s at start).
        Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, filter);
        return tex;
    }

    private float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
    /// <summary>
    /// A uniform point in the unit ball: points of the surrounding cube are drawn until one falls
    /// inside, about two tries on average. The length varies, so a caller using it as a velocity
    /// gets slow and fast particles.
    /// </summary>
    private Vector3 InSphere()
    {
        while (true)
        {
            var v = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            if (v.LengthSquared() <= 1) return v;
        }
    }

    private void Add(in P p)
    {
        // When the pool is full the new particle is dropped and the older ones stay. An explosion
        // adds 73, so about 82 of them fill it.
        if (pool.Count >= MaxParticles) return;
        pool.Add(p);
    }

    /// <summary>Emits for every effect and advances the pool by the frame's game time.</summary>
    private int loads = -1;
    /// <summary>
    /// Counts updates that had states to keep; each sixtieth one looks for destroyed effects.
    /// </summary>
    private int sweep;

    public void Update(Runtime runtime)
    {
        if (runtime.Scenes.LoadCount != loads)
        {
            loads = runtime.Scenes.LoadCount;
            pool.Clear(); // smoke of the last scene does not drift into the next
            states.Clear();
        }
        float dt = runtime.Time.FrameTime;
        // Rebuilt before the paused return below, so shield bubbles stay on screen while game time
        // stands still.
        shields.Clear();
        foreach (var fx in runtime.ComponentsOf<ParticleEffect>())
        {
            if (!states.TryGetValue(fx, out var st))
            {
                st = new EffectState { PlayCount = 0 };
                states[fx] = st;
            }
            // Dropping the last position keeps a trail from being drawn across the gap when the
            // effect is live again. The play count is left unread, so a play started meanwhile
            // still bursts then.
            if (!fx.IsLive) { st.HasLast = false; continue; }
            var pos = fx.Transform.Position;
            // Comparing counts rather than IsPlaying catches a change even when the effect was
            // playing in both frames. A new state starts at 0, so an effect first seen with a
            // count of 1 bursts at once.
            if (fx.PlayCount != st.PlayCount)
            {
                st.PlayCount = fx.PlayCount;
                st.HasLast = false;
                st.LastBurst = runtime.Time.Now;
                if (fx.IsPlaying) Burst(fx, pos);
            }
            if (fx.IsPlaying)
            {
                // A looping burst repeats after its Duration but no sooner than 0.2 s. The timer
                // restarts from now, so a long frame gives one burst, not several to catch up.
                if (fx.Looping && IsBurst(fx.Kind) && runtime.Time.Now - st.LastBurst >= Math.Max(0.2, fx.Duration))
                {
                    st.LastBurst = runtime.Time.Now;
                    Burst(fx, pos);
                }
                Continuous(fx, st, pos, dt);
                if (fx.Kind == EffectKind.Shield) shields.Add(fx);
            }
            // Stored after Continuous, which needs the previous frame's position to spread its
            // particles.
            st.LastPos = pos;
            st.HasLast = true;
        }
        // Forget effects that left the scene (now and then: the list is only bookkeeping).
        if (states.Count > 0 && ++sweep % 60 == 0)
            foreach (var fx in states.Keys.ToList())
                if (fx.Object == null || fx.Object.IsDestroyed) states.Remove(fx);

        // Bursts started at zero frame time are already in the pool and wait there unmoved.
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f, 0);
        // Runs backward because a dead particle is overwritten by the last one, which this loop
        // has already advanced; running forward would skip it. The pool's order is lost this way,
        // so Draw sorts for itself.
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var p = pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                pool[i] = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                continue;
            }
            p.Vel += gravity * (p.Gravity * dt);
            // Clamped at 0: with Drag 3.5 and a step of 0.5 s the factor would be -0.75 and throw
            // the particle backward.
            p.Vel *= MathF.Max(0, 1 - p.Drag * dt);
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
            pool[i] = p;
        }
    }

    private static bool IsBurst(EffectKind k) => k is EffectKind.Explosion or EffectKind.Flash or EffectKind.Sparks;

    private void Burst(ParticleEffect fx, Vector3 at)
    {
        // The floor keeps an effect of zero or negative size visible.
        float s = MathF.Max(0.05f, fx.Size);
        var tint = fx.Color;
        switch (fx.Kind)
        {
            case EffectKind.Explosion:
                Add(new P { Pos = at, Life = 0.18f, Size0 = 7 * s, Size1 = 9 * s, C0 = new Rgba(1, 0.95f, 0.8f, 1), C1 = new Rgba(1, 0.6f, 0.2f, 0), Additive = true });
                for (int i = 0; i < 26; i++)
                {
                    var d = InSphere();
                    // Folds the direction into the upper half, Y from 0.2 to 1, so the fireball
                    // spreads up and outward.
                    d.Y = MathF.Abs(d.Y) * 0.8f + 0.2f;
                    Add(new P
                    {
                        Pos = at + d * 0.8f * s, Vel = d * R(4, 10) * s, Life = R(0.45f, 0.9f), Size0 = R(1.2f, 2.2f) * s, Size1 = R(2.8f, 4.2f) * s,
                        Drag = 3.5f, Gravity = -0.15f, Spin = R(-2, 2), Rot = R(0, 6),
                        C0 = Rgba.Lerp(new Rgba(1, 0.9f, 0.5f, 1), tint, 0.3f), C1 = new Rgba(0.5f, 0.12f, 0.02f, 0), Additive = true,
                    });
                }
                // Smoke lives 1.8 to 3.2 s against at most 0.9 s for the fire, so it is what
                // remains. Its extra upward speed does not grow with the effect's size.
                for (int i = 0; i < 16; i++)
                {
                    var d = InSphere();
                    d.Y = MathF.Abs(d.Y);
                    Add(new P
                    {
                        Pos = at + d * s, Vel = d * R(1.5f, 4) * s + new Vector3(0, R(1, 3), 0), Life = R(1.8f, 3.2f),
                        Size0 = R(1.5f, 2.5f) * s, Size1 = R(5, 7.5f) * s, Drag = 1.2f, Gravity = -0.05f, Spin = R(-0.6f, 0.6f), Rot = R(0, 6),
                        C0 = new Rgba(0.16f, 0.14f, 0.13f, 0.85f), C1 = new Rgba(0.35f, 0.34f, 0.33f, 0),
                    });
                }
                Sparks(at, s, 30, 9, 20);
                break;
            case EffectKind.Flash:
                Add(new P { Pos = at, Life = 0.1f, Size0 = 2.2f * s, Size1 = 2.8f * s, C0 = Rgba.Lerp(new Rgba(1, 0.95f, 0.75f, 1), tint, 0.3f), C1 = new Rgba(1, 0.5f, 0.1f, 0), Additive = true, Rot = R(0, 6) });
                Add(new P { Pos = at, Life = 0.16f, Size0 = 1.2f * s, Size1 = 2.4f * s, C0 = new Rgba(1, 0.7f, 0.3f, 0.9f), C1 = new Rgba(0.6f, 0.2f, 0.05f, 0), Additive = true, Rot = R(0, 6) });
                for (int i = 0; i < 4; i++)
                    Add(new P { Pos = at, Vel = InSphere() * 2 * s + new Vector3(0, 1, 0), Life = R(0.5f, 0.9f), Size0 = 0.5f * s, Size1 = 1.6f * s, Drag = 2, C0 = new Rgba(0.55f, 0.55f, 0.55f, 0.5f), C1 = new Rgba(0.7f, 0.7f, 0.7f, 0) });
                Sparks(at, s, 6, 4, 9);
                break;
            case EffectKind.Sparks:
                Sparks(at, s, 22, 5, 14);
                break;
        }
    }

    /// <summary>
    /// Throws n sparks at speeds between v0 and v1 times the square root of s: at s = 4 they are
    /// four times as large but only twice as fast.
    /// </summary>
    private void Sparks(Vector3 at, float s, int n, float v0, float v1)
    {
        for (int i = 0; i < n; i++)
        {
            var d = InSphere();
            // The added 0.3 sends sparks upward and keeps the vector from being zero, which
            // Normalize would turn into NaN.
            d.Y = MathF.Abs(d.Y) + 0.3f;
            Add(new P
            {
                Pos = at, Vel = Vector3.Normalize(d) * R(v0, v1) * MathF.Sqrt(s), Life = R(0.35f, 0.8f), Size0 = 0.22f * s, Size1 = 0.08f * s,
                Gravity = 1, Drag = 0.6f, C0 = new Rgba(1, 0.9f, 0.5f, 1), C1 = new Rgba(1, 0.45f, 0.1f, 0), Additive = true,
            });
        }
    }

    private void Continuous(ParticleEffect fx, EffectState st, Vector3 at, float dt)
    {
        if (dt <= 0) return;
        float s = MathF.Max(0.05f, fx.Size);
        var tint = fx.Color;
        // Particles per second. Sparks flow only from a looping effect, on top of its repeated
        // bursts; kinds without a rate leave here.
        float rate = fx.Kind switch
        {
            EffectKind.Fire => 34,
            EffectKind.Smoke => 10,
            EffectKind.Dust => 12,
            EffectKind.Trail => 50,
            EffectKind.Sparks => fx.Looping ? 18 : 0,
            _ => 0,
        };
        if (rate <= 0) return;
        // Whole particles are emitted and the fraction is carried over, so the rate holds at any
        // frame rate. Fire at 60 frames a second adds 0.567 a frame: none in the first, one in the
        // second, with 0.133 left.
        st.Emit += rate * dt;
        int n = (int)st.Emit;
        st.Emit -= n;
        // Without a previous position all of them start at the current one. Otherwise n = 4 puts
        // them at a quarter, half, three quarters and the end of the path.
        var from = st.HasLast ? st.LastPos : at;
        for (int i = 0; i < n; i++)
        {
            // Spread emissions along the path moved this frame, so fast trails stay continuous.
            var p0 = Vector3.Lerp(from, at, (i + 1f) / n);
            switch (fx.Kind)
            {
                case EffectKind.Fire:
                    Add(new P
                    {
                        Pos = p0 + new Vector3(R(-0.4f, 0.4f), 0, R(-0.4f, 0.4f)) * s, Vel = new Vector3(R(-0.3f, 0.3f), R(1.8f, 3.2f), R(-0.3f, 0.3f)) * s,
                        Life = R(0.45f, 0.85f), Size0 = R(0.9f, 1.4f) * s, Size1 = 0.25f * s, Drag = 0.8f, Spin = R(-2, 2), Rot = R(0, 6),
                        C0 = Rgba.Lerp(new Rgba(1, 0.75f, 0.3f, 1), tint, 0.35f), C1 = new Rgba(0.7f, 0.15f, 0.02f, 0), Additive = true,
                    });
                    // About one flame in four also sends up a dark puff, some 8.5 a second.
                    if (random.NextDouble() < 0.25)
                        Add(new P
                        {
                            Pos = p0 + new Vector3(0, 0.8f * s, 0), Vel = new Vector3(R(-0.3f, 0.3f), R(1.5f, 2.5f), R(-0.3f, 0.3f)) * s, Life = R(1.8f, 2.6f),
                            Size0 = 0.9f * s, Size1 = 3.2f * s, Drag = 0.4f, Spin = R(-0.5f, 0.5f), C0 = new Rgba(0.12f, 0.11f, 0.1f, 0.6f), C1 = new Rgba(0.3f, 0.3f, 0.3f, 0),
                        });
                    break;
                case EffectKind.Smoke:
                    Add(new P
                    {
                        Pos = p0, Vel = new Vector3(R(-0.4f, 0.4f), R(1.0f, 2.0f), R(-0.4f, 0.4f)) * s, Life = R(2, 3), Size0 = 0.8f * s, Size1 = 3.4f * s,
                        Drag = 0.3f, Spin = R(-0.5f, 0.5f), Rot = R(0, 6),
                        C0 = new Rgba(tint.R * 0.5f, tint.G * 0.5f, tint.B * 0.5f, 0.65f), C1 = new Rgba(tint.R * 0.8f, tint.G * 0.8f, tint.B * 0.8f, 0),
                    });
                    break;
                case EffectKind.Dust:
                    Add(new P
                    {
                        Pos = p0 + new Vector3(R(-0.5f, 0.5f), 0.1f, R(-0.5f, 0.5f)) * s, Vel = new Vector3(R(-0.6f, 0.6f), R(0.3f, 0.9f), R(-0.6f, 0.6f)) * s,
                        Life = R(0.9f, 1.5f), Size0 = 0.7f * s, Size1 = 2.6f * s, Drag = 1.4f, Spin = R(-0.5f, 0.5f), Rot = R(0, 6),
                        C0 = new Rgba(tint.R, tint.G, tint.B, 0.45f), C1 = new Rgba(tint.R, tint.G, tint.B, 0),
                    });
                    break;
                case EffectKind.Trail:
                    Add(new P
                    {
                        Pos = p0, Vel = InSphere() * 0.3f, Life = R(0.8f, 1.3f), Size0 = 0.35f * s, Size1 = 1.5f * s, Drag = 1, Spin = R(-1, 1), Rot = R(0, 6),
                        C0 = new Rgba(0.92f, 0.92f, 0.9f, 0.55f), C1 = new Rgba(0.8f, 0.8f, 0.8f, 0),
                    });
                    // The glow goes only on the frame's last particle, at the effect's present
                    // position, and lives 0.06 s, so it marks the head of the trail. Update ages
                    // it in the same call, so a frame that long removes it before it is drawn.
                    if (i == n - 1)
                        Add(new P { Pos = at, Life = 0.06f, Size0 = 0.9f * s, Size1 = 0.5f * s, C0 = Rgba.Lerp(new Rgba(1, 0.8f, 0.4f, 1), tint, 0.4f), C1 = new Rgba(1, 0.4f, 0.1f, 0), Additive = true });
                    break;
                case EffectKind.Sparks:
                    Sparks(p0, s, 1, 4, 10);
                    break;
            }
        }
    }

    /// <summary>Draws the pool as camera-facing quads: smoke blended back to front, then glowing parts added. Inside the 3D pass.</summary>
    public void Draw(ViewInfo view, Sun? sun)
    {
        if (pool.Count == 0 && shields.Count == 0) return;
        var right = view.Right;
        var up = view.Up;
        // Without a sun, fog begins at half the view distance; it ends no farther than the view
        // does.
        float fogStart = sun?.FogStart ?? view.Far * 0.5f, fogEnd = MathF.Min(sun?.FogEnd ?? view.Far, view.Far);
        var fogColor = sun?.FogColor ?? Rgba.White;

        // Draws what rlgl has queued so far, or those earlier shapes would be drawn with the
        // states set next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Particles are still hidden by the world, but write no depth, so overlapping quads do not
        // cut each other out.
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();

        order.Clear();
        for (int i = 0; i < pool.Count; i++) if (!pool[i].Additive) order.Add(i);
        sortEye = view.Eye;
        order.Sort(farFirst ??= FarFirst);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var i in order) Quad(pool[i], right, up, view, fogStart, fogEnd, fogColor);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();

        // Adding light gives the same sum in any order, so these need no sorting.
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < pool.Count; i++) if (pool[i].Additive) Quad(pool[i], right, up, view, fogStart, fogEnd, fogColor);
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Shields: a bubble of light around the tank that breathes a little.
        if (shields.Count > 0)
        {
            Rlgl.SetTexture(ring.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var fx in shields)
            {
                float pulse = 1 + 0.04f * MathF.Sin(fx.Age * 6f);
                var c = fx.Color;
                // A temporary particle that never enters the pool. Its Age stays 0, so only Size0
                // and C0 count; the pulse moves a size-1 shield between 6.24 and 6.76.
                var p = new P { Pos = fx.Transform.Position + new Vector3(0, 1.2f * fx.Size, 0), Life = 1, Size0 = 6.5f * fx.Size * pulse, Size1 = 6.5f * fx.Size * pulse, C0 = new Rgba(c.R, c.G, c.B, 0.85f), C1 = new Rgba(c.R, c.G, c.B, 0.85f), Additive = true };
                Quad(p, right, up, view, fogStart, fogEnd, fogColor);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Raylib.EndBlendMode();
        // The queued quads must go out before depth writes and culling return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Emits four vertices only; the caller must have set the texture and blend mode and be between
    /// Begin and End.
    /// </summary>
    private static void Quad(in P p, Vector3 right, Vector3 up, ViewInfo view, float fogStart, float fogEnd, Rgba fogColor)
    {
        float t = p.Life <= 0 ? 1 : p.Age / p.Life;
        float size = p.Size0 + (p.Size1 - p.Size0) * t;
        var c = Rgba.Lerp(p.C0, p.C1, t);
        float d = Vector3.Distance(p.Pos, view.Eye);
        float fog = Math.Clamp((d - fogStart) / MathF.Max(1, fogEnd - fogStart), 0, 1);
        // Bends the ramp so that fog takes hold early: 0.5 becomes 0.75, while 0 and 1 stay.
        fog = fog * (2 - fog);
        // A glowing particle fades out with fog, since adding the fog's colour would brighten it;
        // smoke takes on that colour and keeps its alpha.
        if (p.Additive) c = new Rgba(c.R, c.G, c.B, c.A * (1 - fog));
        else c = new Rgba(c.R + (fogColor.R - c.R) * fog, c.G + (fogColor.G - c.G) * fog, c.B + (fogColor.B - c.B) * fog, c.A);
        if (c.A <= 0.003f) return;
        // Half the size, turned by Rot in the camera's plane; ax and ay reach from the centre to
        // the middle of two neighbouring edges.
        float cs = MathF.Cos(p.Rot) * size * 0.5f, sn = MathF.Sin(p.Rot) * size * 0.5f;
        var ax = right * cs + up * sn;
        var ay = -right * sn + up * cs;
        Rlgl.Color4ub(GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A));
        var a = p.Pos - ax - ay; var b = p.Pos + ax - ay; var cc = p.Pos + ax + ay; var e = p.Pos - ax + ay;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(puff);
        Raylib.UnloadTexture(ring);
    }
}
