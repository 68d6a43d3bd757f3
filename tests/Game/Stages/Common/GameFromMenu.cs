using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// The whole game as a player meets it: every scene registered and the first one (or a stage) shown, with no
/// advert left over from an earlier test, and the steps a player takes from the menu into a stage.
/// </summary>
internal static class GameFromMenu
{
    /// <summary>Opens the game at its first scene with these best scores already kept, and lets it settle.</summary>
    public static TestWorld Open(params (string Key, int Value)[] kept)
    {
        Loadads.showads = false;
        Loadads.interstitial = null;
        var w = new TestWorld();
        var r = w.Runtime;
        GameSetup.Register(r);
        foreach (var (key, value) in kept) r.Prefs.Set(key, value);
        r.Scenes.LoadImmediately(GameSetup.FirstScene(r));
        w.Frames(5);
        return w;
    }

    /// <summary>
    /// Opens the game straight at a stage as the headless start does (past the menu), with no advert
    /// left over from an earlier test.
    /// </summary>
    public static TestWorld OpenAtStage(int stage, int difficulty, int seed = 1)
    {
        Loadads.showads = false;
        Loadads.interstitial = null;
        var w = new TestWorld(seed);
        GameSetup.Register(w.Runtime);
        GameSetup.StartAtStage(w.Runtime, stage, difficulty);
        return w;
    }

    /// <summary>Plays, picks the stage and the difficulty, and waits (a bounded while) for the stage's scene.</summary>
    public static void ChooseStage(this TestWorld w, int stage, string difficulty)
    {
        w.Press("Play");
        w.RunSeconds(1);
        w.Press($"Stage{stage}");
        w.Press(difficulty);
        for (int i = 0; i < 120 && w.Runtime.Scenes.ActiveIndex != stage; i++) w.Frames(1);
    }

    /// <summary>Waits (a bounded while) for the intro's start control and presses it.</summary>
    public static void StartWhenOffered(this TestWorld w)
    {
        for (int i = 0; i < 400 && w.Runtime.Events.FindControl("PlayButton") == null; i++) w.Frames(1);
        w.Press("PlayButton");
    }

    /// <summary>
    /// Runs frames (at most 600) until <paramref name="done"/>; the player closes the interstitial
    /// as soon as it covers the window.
    /// </summary>
    public static void PlayUntil(this TestWorld w, Func<bool> done)
    {
        var ads = w.Runtime.Services.Ads;
        for (int i = 0; i < 600 && !done(); i++)
        {
            if (ads.InterstitialShowing) ads.Close();
            w.Frames(1);
        }
    }

    /// <summary>The player's tank loses its last health with <paramref name="hits"/> to its name; gives the tank.</summary>
    public static SceneObject PlayerTankFalls(this TestWorld w, int hits)
    {
        var tank = w.Runtime.FindWithTag("Player")!;
        tank.GetComponent<TankShooting>()!.TotalKills = hits;
        tank.GetComponent<TankMovement>()!.Health = 0;
        return tank;
    }

    /// <summary>
    /// Presses retry on the results: the stage's scene loads once more with no advert pending, a new
    /// manager waits for the intro, and the controller still holds the stage and the difficulty.
    /// </summary>
    public static void RetryReloadsTheStage<TManager>(this TestWorld w, TManager manager, int stage, int difficulty) where TManager : Component
    {
        var r = w.Runtime;
        int loads = r.Scenes.LoadCount;
        w.Press("RetryButt");
        Assert.Equal((stage, loads + 1), (r.Scenes.ActiveIndex, r.Scenes.LoadCount));
        Assert.False(Loadads.showads);
        var again = r.ComponentsOf<TManager>().Single();
        Assert.NotSame(manager, again);
        Assert.False(again.Enabled);
        Assert.Equal((stage, difficulty), (GodController.Find(r)!.StageNumber, GodController.Find(r)!.LevelMode));
    }

    /// <summary>
    /// Moves every bot of this kind far off the field, each apart from the next, and gives them in the
    /// runtime's order. Without a physics world nothing drives, so they stay where they are put.
    /// </summary>
    public static List<TBot> BotsParkedFarOff<TBot>(this TestWorld w) where TBot : Component
    {
        var bots = w.Runtime.ComponentsOf<TBot>().ToList();
        for (int i = 0; i < bots.Count; i++) bots[i].Transform.Position = new System.Numerics.Vector3(-3000 - 50 * i, 0, -3000);
        return bots;
    }
}
