using System.Collections;
using System.Runtime.CompilerServices;

namespace Ferrowind.Engine;

/// <summary>
/// The components of a type (the class itself, a subclass, or an implementation of the interface)
/// in creation order, read from a list the registry keeps for that type. <c>foreach</c> over it
/// allocates nothing; it is also an <see cref="IEnumerable{T}"/> for LINQ, at the price of one boxed
/// enumerator per call.
/// </summary>
/// <remarks>
/// A walk sees the components that existed when it began: one created during the walk is left for the
/// next query, as a component created during a frame step waits for the next frame. Components removed
/// at an end of frame are skipped, and removal (a scene load from a test or host between frames
/// included) may happen while a walk is in progress: the walk picks up after the last component it gave.
/// Inactive objects and disabled components are listed, as they have always been; ask
/// <see cref="Component.IsLive"/> where only live ones count.
/// </remarks>
public readonly struct ComponentQuery<T> : IEnumerable<T> where T : class
{
    private readonly Runtime? runtime;

    internal ComponentQuery(Runtime runtime) => this.runtime = runtime;

    public Enumerator GetEnumerator() =>
        runtime == null ? default : new Enumerator(runtime.Registry.KindOf<T>(), runtime.Registry.NextSerial);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly KindList? kind;
        // Components with a serial at or past this one were created after the walk began.
        private readonly long limit;
        private int index;
        private int compactions;
        private long lastOrder;
        private T? current;

        internal Enumerator(KindList kind, long limit)
        {
            this.kind = kind;
            this.limit = limit;
            index = -1;
            compactions = kind.Compactions;
            lastOrder = -1;
            current = null;
        }

        public readonly T Current => current!;
        readonly object IEnumerator.Current => current!;

        public bool MoveNext()
        {
            if (kind == null) return false;
            var items = kind.Items;
            if (compactions != kind.Compactions)
            {
                // The list closed up under us: find our place again by serial.
                compactions = kind.Compactions;
                index = kind.IndexAfter(lastOrder) - 1;
            }
            while (++index < items.Count)
            {
                var c = items[index];
                if (c.Order >= limit) break;
                lastOrder = c.Order;
                if (c.Removed) continue;
                // Only components that are a T enter this list.
                current = Unsafe.As<T>(c);
                return true;
            }
            index = items.Count;
            current = null;
            return false;
        }

        public void Reset()
        {
            index = -1;
            lastOrder = -1;
            current = null;
            if (kind != null) compactions = kind.Compactions;
        }

        public readonly void Dispose() { }
    }
}
