namespace Ferrowind.Engine;

public enum PathStatus { Complete, Partial, Invalid }

/// <summary>Work toward a scene's navigation surface, possibly done off the main thread.</summary>
public sealed class NavigationBake
{
    private readonly Task? task;
    private volatile float progress;

    internal NavigationBake() => progress = 1f;

    /// <summary>A bake that is done already: the grid of an earlier bake of the same inputs.</summary>
    internal NavigationBake(NavGrid done, NavBakeInputs inputs)
    {
        progress = 1f;
        Result = done;
        Inputs = inputs;
    }

    internal NavigationBake(Func<Action<float>, NavGrid?> build, NavBakeInputs inputs)
    {
        Inputs = inputs;
        task = Task.Run(() =>
        {
            try
            {
                Result = build(p => progress = p);
                if (Result != null) scratch = new NavSearch.Scratch(Result.Count, touch: true);
            }
            catch (Exception e) { Error = e; }
            progress = 1f;
        });
    }

    internal NavGrid? Result { get; private set; }

    private NavSearch.Scratch? scratch;
    /// <summary>The search's arrays made for <see cref="Result"/> on the bake's thread, handed over once (null after, or for a bake done already).</summary>
    internal NavSearch.Scratch? TakeScratch() => Interlocked.Exchange(ref scratch, null);
    internal Exception? Error { get; private set; }
    /// <summary>What the bake was made from; null for a scene with nothing to bake.</summary>
    internal NavBakeInputs? Inputs { get; }

    /// <summary>0 to 1.</summary>
    public float Progress => progress;
    public bool IsComplete => task == null || task.IsCompleted;

    /// <summary>Blocks until the bake is done.</summary>
    public void Wait() => task?.Wait();
}
