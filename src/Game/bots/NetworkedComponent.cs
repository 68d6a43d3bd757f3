using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The base of a component that could be shared over a network session. The game plays alone, so there
/// is no session behind it: it only gives such a component its hooks for writing and reading its state.
/// </summary>
public abstract class NetworkedComponent : Component
{
    /// <summary>Writes the state to send; true when anything was written (and changed).</summary>
    public virtual bool Serialize(BinaryWriter writer, bool initialState) => false;

    /// <summary>Reads state that a session sent.</summary>
    public virtual void Deserialize(BinaryReader reader, bool initialState) { }

    /// <summary>Runs on a joining client before the component's first frame.</summary>
    public virtual void PrepareClient() { }
}
