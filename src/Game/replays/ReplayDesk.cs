using System.Runtime.CompilerServices;
using Ferrowind.Engine;

namespace Ferrowind.Game;

public enum ReplayAsk { WatchLastMission, WatchBest, ShowReport }

/// <summary>What the player asked of the replays: the host, which keeps the files, takes it after the frame.</summary>
public readonly record struct ReplayRequest(ReplayAsk Ask, int Stage = 0, int Difficulty = 0);

/// <summary>
/// Where the game's "Watch replay" and "Report" controls leave their request for the host. One per run,
/// beside the runtime rather than in its scene, so that a recording and its playback hold the same objects.
/// </summary>
public sealed class ReplayDesk
{
    private static readonly ConditionalWeakTable<Runtime, ReplayDesk> Desks = new();

    public static ReplayDesk For(Runtime runtime) => Desks.GetValue(runtime, _ => new ReplayDesk());

    public ReplayRequest? Pending { get; private set; }

    public void Ask(ReplayRequest request) => Pending = request;

    public ReplayRequest? Take()
    {
        var r = Pending;
        Pending = null;
        return r;
    }
}

/// <summary>
/// Game state that lives in the process rather than in one run (the advertisement shown at a mission's
/// end): a new run starts it fresh, as a new process would, and a playback beside a live run keeps its own.
/// </summary>
public readonly record struct SharedGameState(bool ShowAds, InterstitialAd? Interstitial)
{
    public static SharedGameState Fresh => new(false, null);
    public static SharedGameState Take() => new(Loadads.showads, Loadads.interstitial);

    public void Put()
    {
        Loadads.showads = ShowAds;
        Loadads.interstitial = Interstitial;
    }
}
