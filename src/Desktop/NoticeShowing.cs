namespace Ferrowind.Desktop;

/// <summary>
/// When the hosts tell the player that records or the log cannot be written: each new problem once, for
/// <see cref="RecordsNotice.ShownFor"/> seconds. A problem that comes after another was told (records that fail
/// to save after the log did) is told in its turn, not hidden behind the first one's time.
/// </summary>
public sealed class NoticeShowing
{
    private string? told;
    private double since = -1;

    /// <summary>True when <paramref name="problem"/> is one not told yet (the headless run prints it then).</summary>
    public bool Arrives(string? problem, double now)
    {
        if (problem == null || problem == told) return false;
        told = problem;
        since = now;
        return true;
    }

    /// <summary>The strip to show now, or null: the problem while its time runs, "saved again" once it went meanwhile.</summary>
    public string? Text(string? problem, double now)
    {
        Arrives(problem, now);
        if (since < 0 || now - since > RecordsNotice.ShownFor) return null;
        return problem ?? "Records are saved again.";
    }
}
