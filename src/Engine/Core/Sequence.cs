using System.Collections;

namespace Ferrowind.Engine;

/// <summary>What a timed sequence yields to wait.</summary>
public abstract class Wait
{
    /// <summary>Wait until the next frame (also what yielding null means).</summary>
    public static readonly Wait Frame = new FrameWait();
    /// <summary>Waits this many seconds of game time; a value that is not a number waits no time rather than forever.</summary>
    public static Wait Seconds(float seconds)
    {
        if (float.IsNaN(seconds)) seconds = 0;
        // A wait holds nothing but its length, so the lengths a game uses over and over share one each
        // and a sequence in a loop does not allocate every round. Random lengths fill the cache only so far.
        lock (SecondsCache)
        {
            if (SecondsCache.TryGetValue(seconds, out var cached)) return cached;
            var made = new SecondsWait(seconds);
            if (SecondsCache.Count < SecondsCacheLimit) SecondsCache.Add(seconds, made);
            return made;
        }
    }

    private const int SecondsCacheLimit = 512;
    // A plain table under a lock (runtimes on other threads share it): the concurrent kind counts its entries by
    // taking all its locks, whose first taking sets up the runtime's event source for them by reflection, 11-13 ms
    // inside the first frame of every stage (its intro's first wait), and again later if the table grew.
    private static readonly Dictionary<float, SecondsWait> SecondsCache = new(SecondsCacheLimit);

    internal sealed class FrameWait : Wait { }
    internal sealed class SecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
}

/// <summary>A routine that runs across frames, owned by a component.</summary>
public sealed class Sequence
{
    internal readonly IEnumerator Routine;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Sequence? AwaitedSequence;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    /// <summary>Ran to its end (rather than being stopped).</summary>
    public bool Finished { get; internal set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.sequences?.Remove(this);
    }
}

/// <summary>Runs timed sequences in step 3 of the frame, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime runtime;
    private readonly List<Sequence> running = new();

    internal SequenceRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (!owner.Object.ActiveInHierarchy || owner.Removed)
        {
            // An inactive object cannot own a sequence; it would never be allowed to run.
            s.Stop();
            return s;
        }
        (owner.sequences ??= new()).Add(s);
        running.Add(s);
        Advance(s);
        return s;
    }

    /// <summary>Resumes every sequence whose wait is over; sequences started meanwhile wait their turn.</summary>
    internal void ResumeDue()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (!s.IsRunning) continue;
            if (!s.Owner.Object.ActiveInHierarchy || s.Owner.Removed) { s.Stop(); continue; }
            if (IsDue(s)) Advance(s);
        }
        // Close up the ended ones in one pass; sequences started meanwhile keep their place at the end.
        int keep = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsRunning) running[keep++] = s;
        }
        running.RemoveRange(keep, running.Count - keep);
    }

    private bool IsDue(Sequence s)
    {
        var clock = runtime.Time;
        if (clock.FrameCount < s.ResumeFrame) return false;
        if (s.AwaitedSequence != null) return !s.AwaitedSequence.IsRunning;
        return clock.FrameNow >= s.ResumeAt;
    }

    private void Advance(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch
        {
            s.Stop();
            throw;
        }
        if (!more)
        {
            s.Finished = true;
            s.Stop();
            return;
        }
        var clock = runtime.Time;
        // Started between frames, the next frame is the following one; inside a frame, the one after it.
        s.ResumeFrame = runtime.InsideFrame ? clock.FrameCount + 1 : clock.FrameCount;
        s.AwaitedSequence = null;
        s.ResumeAt = 0;
        switch (s.Routine.Current)
        {
            case Wait.SecondsWait w:
                // From the game time the caller sees: inside a physics step that is the step's own time.
                s.ResumeAt = clock.Now + w.Duration;
                break;
            case Sequence other:
                s.AwaitedSequence = other;
                break;
        }
    }

    /// <summary>Ends the sequences of every component on these objects (deactivation or removal).</summary>
    internal static void EndOwnedBy(SceneObject root)
    {
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].StopAllSequences();
        var children = root.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) EndOwnedBy(children[i].Object);
    }
}
