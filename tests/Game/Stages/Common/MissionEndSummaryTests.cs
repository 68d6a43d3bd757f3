using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class MissionEndSummaryTests
{
    // Stages one and two end won here (the tank stays and the bots fight on behind the panel), stage four
    // lost (its tank stays until the manager removes it).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void After_the_end_hits_count_for_nothing_and_the_summary_tells_the_tank_and_the_base_as_the_mission_ended(int stage)
    {
        using var w = GameFromMenu.OpenAtStage(stage, difficulty: 1);
        var r = w.Runtime;
        w.StartWhenOffered();
        w.RunSeconds(2);
        var shooting = r.FindWithTag("Player")!.GetComponent<TankShooting>()!;
        // Stage four releases its bots at the checkpoints: one comes out of its template by the road.
        if (stage == 4)
            r.Instantiate(r.ComponentsOf<StageManagerIV>().Single().BotPrefab!, r.FindWithTag("Player")!.Transform.Position + new Vector3(0, 0.5f, 60), Quaternion.Identity);
        w.Frames(2);
        var bot = r.ComponentsOf<StageBot>().First();

        // In play a missile on a bot counts for the player in every one of these stages.
        shooting.TotalKills = 5;
        MissileOn(w, bot);
        Assert.Equal(6, shooting.TotalKills);

        if (stage == 4) r.FindWithTag("Player")!.GetComponent<TankMovement>()!.Health = 0;
        else if (stage == 1) r.ComponentsOf<StageManager>().Single().MissionWon();
        else r.ComponentsOf<IceStageManager>().Single().MissionWon();
        w.Frames(2);
        Assert.True(MissionWatch.Ended(r));

        MissileOn(w, bot);
        // Stage one's bots go on behind the panel and may fell the base after it was held.
        if (stage != 4) r.FindWithTag("FinalTarget")!.GetComponent<StageTargetSystem>()!.Health = 0;
        w.PlayUntil(() => MissionWatch.Over(r));
        w.RunSeconds(1);
        Assert.Equal(6, shooting.TotalKills);
        Assert.Equal(6, (int)GameSetup.RunReport(r)["total_kills"]);
        Assert.Equal(6, r.Prefs.Get("CurrentScore"));
        // The won stages' result panel puts the standing tank out of the scene: it still stands.
        Assert.Equal(stage != 4, (bool)GameSetup.RunReport(r)["player_alive"]);
        if (stage != 4) Assert.True((bool)GameSetup.RunReport(r)["base_alive"], "the base was held to the end");
    }

    private static void MissileOn(TestWorld w, StageBot bot)
    {
        var missile = w.Add(new SceneObject("Missile") { Tag = "Missile" });
        missile.Transform.Position = bot.Transform.Position + new Vector3(0, 50, 0);
        missile.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
        missile.AddComponent(new MissileScript { Damage = 0 });
        StageWorldKit.Touch(bot, missile);
        w.Frames(1);
    }
}
