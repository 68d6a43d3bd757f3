namespace Ferrowind.Engine;

/// <summary>
/// A recipe for a scene object hierarchy. Each instantiation builds a fresh copy; the builder sets
/// the values a scene would set, and creation steps run after it, when the copy enters the runtime.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> build;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A detached copy that has not entered any runtime.</summary>
    public SceneObject Build()
    {
        var root = build();
        if (root.Runtime != null) throw new InvalidOperationException($"Template '{Name}' returned an object that is already in a scene.");
        return root;
    }

    public override string ToString() => Name;
}
