using System.Runtime;
using Ferrowind.Desktop;

namespace Ferrowind.Tests.Desktop;

/// <summary>
/// The warm-up compiles code and never runs it: it works beside a load on other threads, so a static constructor or
/// a method body it ran would change the game's state at a moment nobody chose.
/// </summary>
public class CodeWarmupTests
{
    /// <summary>Where the fixture's code would leave its mark if anything ran it (a type of its own: reading it starts nothing else).</summary>
    private static class Marks
    {
        public static int Count;
    }

    private struct Contact
    {
        public float Depth;
        public int Body;
    }

    private interface IShape;

    private sealed class Ball : IShape;

    private sealed class Fixture
    {
        public static readonly int Initialised = Interlocked.Increment(ref Marks.Count);

        static Fixture() => Interlocked.Increment(ref Marks.Count);

        public Fixture() => Interlocked.Increment(ref Marks.Count);

        public static int Step() => Interlocked.Increment(ref Marks.Count) + Initialised;

        /// <summary>A list of one of the game's own structs grown past its first capacity: code compiled for that struct alone.</summary>
        public static int Gather(int n)
        {
            var contacts = new List<Contact>();
            for (int i = 0; i < n; i++) contacts.Add(new Contact { Depth = i, Body = i });
            return contacts.Count;
        }

        /// <summary>A timed sequence: its steps are the compiler's own class, whose members implement the enumerator's explicitly.</summary>
        public static IEnumerable<int> Steps(int n)
        {
            for (int i = 0; i < n; i++) yield return i * Interlocked.Increment(ref Marks.Count);
        }

        /// <summary>Generic code over a class, shared by every class that meets its constraint.</summary>
        public static int Pair<T>(T a, T b) where T : class, IShape => ReferenceEquals(a, b) ? 1 : 2;
    }

    [Fact]
    public void Compiles_the_code_and_the_generic_code_it_calls_without_running_any_of_it()
    {
        var steps = typeof(Fixture).GetNestedTypes(System.Reflection.BindingFlags.NonPublic).Single(t => t.Name.Contains(nameof(Fixture.Steps)));
        int compiled = CodeWarmup.Compile([typeof(Fixture), typeof(Ball), steps], threads: 3);

        // The constructors, the static one included, the step and both generic methods: nothing ran.
        Assert.True(compiled >= 5, $"compiled {compiled}");
        Assert.Equal(0, Volatile.Read(ref Marks.Count));

        // What the warm-up reached compiles nothing more at its first call: the list of structs, its growth, the shared
        // generic code, the timed sequence's steps.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int gathered = Fixture.Gather(20);
        int pair = Fixture.Pair(new Ball(), new Ball());
        int stepped = Fixture.Steps(3).Count();
        long after = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(20, gathered);
        Assert.Equal(2, pair);
        Assert.True(stepped == 3);
        Assert.Equal(before, after);
    }
}
