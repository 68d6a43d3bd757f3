namespace Ferrowind.Engine;

public sealed partial class PhysicsWorld
{
    private const float MinSize = 1e-3f;
    /// <summary>Thickness of the slab under flat ground, deep enough that nothing falls through it.</summary>
    private const float GroundSlab = 20f;

    /// <summary>The collider's shape about its own origin, sized by its object's scale.</summary>
    private static RigidBodyShape Primitive(Collider c, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var s = Abs(c.Transform.LossyScale);
        switch (c)
        {
            case BoxCollider b:
                var size = Abs(b.Size) * s;
                size = new Vector3(Math.Max(size.X, MinSize), Math.Max(size.Y, MinSize), Math.Max(size.Z, MinSize));
                float chamfer = float.IsFinite(b.Chamfer) ? Math.Clamp(b.Chamfer * s.Y, 0, size.Y * 0.8f) : 0;
                return chamfer > MinSize ? Bevelled(size / 2, chamfer) : new BoxShape(size.X, size.Y, size.Z);
            case SphereCollider sp:
                return new SphereShape(Math.Max(MathF.Abs(sp.Radius) * Math.Max(s.X, Math.Max(s.Y, s.Z)), MinSize));
            case CapsuleCollider k:
                float r, h;
                if (k.AlongZ)
                {
                    r = MathF.Abs(k.Radius) * Math.Max(s.X, s.Y);
                    h = MathF.Abs(k.Height) * s.Z;
                    rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                }
                else
                {
                    r = MathF.Abs(k.Radius) * Math.Max(s.X, s.Z);
                    h = MathF.Abs(k.Height) * s.Y;
                }
                r = Math.Max(r, MinSize);
                return new CapsuleShape(r, Math.Max(0, h - 2 * r));
            case GroundCollider g:
                // Only reached for ground used as a trigger volume: its area as a thin slab.
                return new BoxShape(Math.Max(MathF.Abs(g.Width), MinSize), 1f, Math.Max(MathF.Abs(g.Depth), MinSize));
            default:
                throw new NotSupportedException($"Collider kind {c.GetType().Name} on '{c.Object.Name}' has no physics shape.");
        }
    }

    /// <summary>
    /// A box of these half sizes whose lower edges across z are cut away by <paramref name="chamfer"/> in
    /// height and two and a half times that in length: the slope a kerb meets is about 22 degrees, gentle
    /// enough that a driven nose turns little of its speed into a climb.
    /// </summary>
    private static RigidBodyShape Bevelled(Vector3 half, float chamfer)
    {
        float run = Math.Min(chamfer * 2.5f, half.Z * 0.8f);
        Span<JVector> points = stackalloc JVector[12];
        int n = 0;
        foreach (float x in stackalloc[] { -half.X, half.X })
            foreach (float z in stackalloc[] { -1f, 1f })
            {
                points[n++] = new JVector(x, half.Y, z * half.Z);
                points[n++] = new JVector(x, -half.Y + chamfer, z * half.Z);
                points[n++] = new JVector(x, -half.Y, z * (half.Z - run));
            }
        var shape = new PointCloudShape(points);
        GroundProbe.Remember(shape, points.ToArray());
        return shape;
    }

    /// <summary>Flat ground becomes a deep slab under the surface; a height grid is met directly (see <see cref="HeightGrid"/>).</summary>
    private void BuildGround(GroundCollider g, JBody b)
    {
        var p = g.Transform.Position;
        float width = Math.Max(MathF.Abs(g.Width), 1f), depth = Math.Max(MathF.Abs(g.Depth), 1f);
        var heights = g.Heights;
        if (heights == null || heights.GetLength(0) < 2 || heights.GetLength(1) < 2)
        {
            float top = GroundCollider.SampleHeight(heights, p, width, depth, p.X, p.Z);
            var slab = new TransformedShape(new BoxShape(width, GroundSlab, depth), new JVector(0, -GroundSlab / 2, 0));
            b.Position = new Vector3(p.X, top, p.Z);
            b.AddShape(slab, MassInertiaUpdateMode.Preserve);
            byShape[slab.ShapeId] = g;
            g.shape = slab;
            return;
        }
        b.Position = Vector3.Zero;
        AddGrid(g, b, heights, p, width, depth);
        g.shape = null;
    }

    /// <summary>World pose of a trigger's shape, from its object's transform.</summary>
    private static void TriggerPose(Collider c, out JVector position, out JQuaternion orientation)
    {
        var t = c.Transform;
        var rot = t.Rotation;
        position = t.Position + Vector3.Transform(c.Center * Abs(t.LossyScale), rot);
        if (c is GroundCollider g)
        {
            var p = t.Position;
            position = new Vector3(p.X, GroundCollider.SampleHeight(g.Heights, p, g.Width, g.Depth, p.X, p.Z), p.Z);
            orientation = JQuaternion.Identity;
            return;
        }
        orientation = Quaternion.Normalize(rot * c.primitiveRotation);
    }
}
