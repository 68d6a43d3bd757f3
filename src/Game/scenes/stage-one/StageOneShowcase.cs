namespace Ferrowind.Game;

/// <summary>
/// Stage one opened straight at a moment worth looking at, for development and pictures: the
/// mission starts by itself, then either four supply crates come down in front of the tank, or the
/// tank is lost a few seconds in and the result panel follows.
/// </summary>
internal static class StageOneShowcase
{
    public enum Show { Drops, Result }

    public const string DropsName = "stage1-drops";
    public const string ResultName = "stage1-result";

    public static void Build(SceneBuilder s, Show show)
    {
        // Opened without the menu, the scene brings its own controller; one kept from the menu wins.
        var god = s.Add(new SceneObject("GodController") { Tag = "GodCon" });
        god.AddComponent(new GodController { StageNumber = StageOneScene.Index, LevelMode = 2, DifficultySet = true });
        god.AddComponent(new AudioPlayer());
        StageOneScene.Build(s);
        s.Add(new SceneObject("ShowcaseDirector")).AddComponent(new ShowcaseDirector { Show = show });
    }
}

/// <summary>Starts the mission and stages the moment the showcase is about.</summary>
internal sealed class ShowcaseDirector : Component
{
    public StageOneShowcase.Show Show;
    private double startedAt = -1;
    private bool staged;
    private double nextDrop;
    private int dropped;

    protected override void FrameStep()
    {
        var intro = Runtime.FirstComponentOf<StartSequence>();
        if (startedAt < 0)
        {
            if (intro?.PlayButton != null && intro.PlayButton.ActiveInHierarchy)
            {
                Events.QueuePress(intro.PlayButton);
                startedAt = Time.Now;
            }
            return;
        }
        if (Time.Now - startedAt < 1.5) return;
        var tank = FindWithTag("Player");
        if (tank == null) return;
        if (Show == StageOneShowcase.Show.Drops)
        {
            // A crate of each kind in turn, every 1.2 s, down the tank's line of sight (its hull's front is -z),
            // so some are always on their way down.
            if (Time.Now < nextDrop || dropped >= 16) return;
            nextDrop = Time.Now + 1.2;
            var front = -tank.Transform.Forward;
            var side = Vector3.Cross(Vector3.UnitY, front);
            var crates = SupplyCrates.All;
            var crate = Instantiate(crates[dropped % crates.Count]);
            float across = (dropped % 4 - 1.5f) * 9;
            crate.Transform.Position = tank.Transform.Position + front * (52 + 7 * (dropped % 3)) + side * across + new Vector3(0, 24, 0);
            dropped++;
        }
        else if (!staged)
        {
            staged = true;
            tank.GetComponent<TankShooting>()!.TotalKills = 12;
            tank.GetComponent<TankMovement>()!.Health = 0;
        }
    }
}
