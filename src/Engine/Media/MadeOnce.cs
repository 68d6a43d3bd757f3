namespace Ferrowind.Engine;

/// <summary>
/// Data made by code when it is first read, once, on whichever thread reads first (a host warms art on the
/// thread pool while the game may ask for the same piece); the others wait for it and share it.
/// </summary>
internal sealed class MadeOnce<T> where T : class
{
    private Func<T>? make;
    private T? value;
    private readonly object gate = new();

    public MadeOnce(Func<T> make) => this.make = make;
    public MadeOnce(T ready) => value = ready;

    public bool IsMade => Volatile.Read(ref value) != null;

    public T Value
    {
        get
        {
            if (Volatile.Read(ref value) is { } ready) return ready;
            lock (gate)
            {
                if (value == null)
                {
                    Volatile.Write(ref value, make!());
                    make = null;
                }
                return value;
            }
        }
    }
}
