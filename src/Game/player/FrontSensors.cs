using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>A trigger volume at the tank's front that flags whether anything overlaps it.</summary>
public sealed class FrontSensors : Component
{
    public bool TooMuchHeight;

    protected override void OnTriggerBegin(Collider other) => TooMuchHeight = true;
    protected override void OnTriggerStay(Collider other) => TooMuchHeight = true;
    // Any overlap that ends clears the flag; a remaining one sets it again on the next step.
    protected override void OnTriggerLeave(Collider other) => TooMuchHeight = false;
}
