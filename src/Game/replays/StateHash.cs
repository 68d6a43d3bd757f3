using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// What a replay checks each second: where every tank and shell is and how it is turned, every
/// health, the kill counts and scores. Values go in by their raw bits, so two runs agree only when
/// they are the same to the last bit.
/// </summary>
public static class StateHash
{
    private static readonly string[] Tags = { "Player", "Bot", "Enemy", "Team", "Bullet", "Missile", "FinalTarget" };

    // One list for every hash of the run; hashes are taken on the main thread, between frames' steps.
    [ThreadStatic] private static List<SceneObject>? tagged;

    public static ulong Of(Runtime runtime)
    {
        var h = new Fnv();
        // The tagged objects in creation order, as a walk of every object would meet them, without the
        // thousands of untagged props and tiles.
        var objects = runtime.FindAllWithTags(Tags, tagged ??= new List<SceneObject>());
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            int tag = Array.IndexOf(Tags, o.Tag);
            if (tag < 0) continue;
            h.Add(tag);
            h.Add(o.Transform.Position);
            var r = o.Transform.Rotation;
            h.Add(r.X); h.Add(r.Y); h.Add(r.Z); h.Add(r.W);
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case TankMovement m: h.Add(m.Health); break;
                    case TankShooting s: h.Add(s.TotalKills); break;
                    case TankAI a: h.Add(a.Health); break;
                    case RoamingBot b: h.Add(b.Health); h.Add(b.TotalScore); break;
                    case StageBot b: h.Add(b.Health); break;
                    case StageTargetSystem t: h.Add(t.Health); break;
                }
            }
        }
        objects.Clear();
        h.Add(runtime.Prefs.Get(Records.CurrentScore));
        return h.Value;
    }

    private struct Fnv
    {
        private ulong value;
        public readonly ulong Value => value == 0 ? 0xcbf29ce484222325UL : value;

        public void Add(int v)
        {
            if (value == 0) value = 0xcbf29ce484222325UL;
            for (int i = 0; i < 4; i++)
            {
                value ^= (byte)(v >> (8 * i));
                value *= 0x100000001b3UL;
            }
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    }
}
