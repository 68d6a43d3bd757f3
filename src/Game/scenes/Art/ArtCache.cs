using Ferrowind.Engine;
using System.Collections.Concurrent;

namespace Ferrowind.Game.Art;

/// <summary>
/// The one place generated art is kept: meshes, sprites and clips are immutable once made, so every
/// template instance and every reload shares one of each, and a host uploads each once.
/// </summary>
/// <remarks>
/// A host warms the library on several threads while its window opens, so two keys build at once
/// and a key asked for twice is built once (the second asker waits for the first). A prop made of
/// other props asks for those by their own keys from inside its build; that is allowed.
/// </remarks>
public static class ArtCache
{
    private static readonly ConcurrentDictionary<string, Lazy<object>> entries = new(StringComparer.Ordinal);

    public static T Get<T>(string key, Func<T> make) where T : class
    {
        // A run without a window never reads a mesh's triangles: they are made when the renderer first asks.
        var entry = entries.GetOrAdd(key, static (_, m) => new Lazy<object>(m is Func<Mesh> mesh ? () => new Mesh(mesh) : m,
            LazyThreadSafetyMode.ExecutionAndPublication), (Func<object>)make);
        return entry.Value as T
            ?? throw new InvalidOperationException($"Art \"{key}\" was made as {entry.Value.GetType().Name}, asked for as {typeof(T).Name}.");
    }
}
