using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Turns an element of the minimap by how far the main camera stands from a fixed world point.</summary>
public sealed class MinimapSript : Component
{
    private Quaternion PlayerPos = Quaternion.Identity;
    private Quaternion temp = Quaternion.Identity;

    protected override void SetUp()
    {
        var player = FindWithTag("Player");
        if (player == null) return;
        PlayerPos = player.Transform.Rotation;
        temp = player.Transform.Rotation;
    }

    protected override void PhysicsStep()
    {
        var cam = Camera.MainOf(Runtime);
        if (cam == null) return;
        var point = new Vector3(0, 0, PlayerPos.Y - temp.Y + 180f);
        var input = Input;
        float depth = cam.WorldToScreenPoint(point, input.ScreenWidth, input.ScreenHeight).Z;
        Transform.Rotation = MathEx.AngleAxis(depth * 0.25f, Vector3.UnitZ);
    }
}
