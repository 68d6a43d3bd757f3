using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Eases the camera toward a followed transform every physics step.</summary>
public sealed class GameCameraController : Component
{
    public Transform? TargetPos;
}
