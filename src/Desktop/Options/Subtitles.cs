using Ferrowind.Engine;

namespace Ferrowind.Desktop.Options;

/// <summary>
/// The game calls out some events in words it writes to its log, as a radio operator would say them: a
/// supply crate on its way, a tank turning to attack. With subtitles on, the window shows them as a line
/// of text for a few seconds. One subtitle at a time; the same call again only keeps it up.
/// </summary>
public sealed class Subtitles : IDisposable
{
    public const double ShownFor = 3.0;

    /// <summary>The log's calls and the line shown for each.</summary>
    public static readonly IReadOnlyDictionary<string, string> Calls = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AIRDROP AAYA"] = "[Radio] Airdrop incoming: a supply crate is on its way.",
        ["ATTACK MDOE"] = "[Radio] Enemy tank has you in its sights: attacking!",
    };

    private readonly DebugLog log;
    private readonly GameOptions options;
    private readonly Func<double> clock;
    private string? text;
    private double until = double.NegativeInfinity;

    public Subtitles(DebugLog log, GameOptions options, Func<double> clock)
    {
        this.log = log;
        this.options = options;
        this.clock = clock;
        log.LineWritten += Heard;
    }

    private void Heard(string line)
    {
        if (!options.Subtitles || !Calls.TryGetValue(line, out var shown)) return;
        text = shown;
        until = clock() + ShownFor;
    }

    /// <summary>The subtitle on show now, or null.</summary>
    public string? Current => options.Subtitles && clock() < until ? text : null;

    public void Dispose() => log.LineWritten -= Heard;
}
