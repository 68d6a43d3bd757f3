/*
 * Checks the real ice-stage scene instead of a hand-built one: that it offers the objects the
 * manager relies on, that a bot can drive from its hangar to its holding point, and that the
 * autopilot picks the right roamer. Started opens the game at stage 2, and each test then reads or
 * steps the live runtime. The driving test needs the intro to finish first, because the manager
 * stays disabled until then.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageTwoSceneTests
{
    /// <summary>
    /// Returns while the intro is still on: the manager is in the scene but not yet enabled.
    /// </summary>
    private static TestWorld Started(int difficulty) => GameFromMenu.OpenAtStage(2, difficulty);

    [Fact]
    public void The_scene_keeps_the_contract_of_the_manager_the_intro_the_gates_and_the_air_base()
    {
        using var w = Started(2);
        var r = w.Runtime;
        var managerObject = r.FindByName("StageManager")!;
        Assert.Same(managerObject, r.FindWithTag("StageManager"));
        var manager = managerObject.GetComponent<IceStageManager>()!;
        Assert.NotNull(managerObject.GetComponent<StartSequence>());
        Assert.False(manager.Enabled);
        // The same check that makes a mission start throw when it reports anything, so an empty
        // result means the scene can run.
        Assert.Empty(manager.MissingFromScene());
        Assert.Same(r.FindWithTag("Player"), manager.Player);
        Assert.Same(r.FindWithTag("FinalTarget")!.GetComponent<StageTargetSystem>(), manager.AirBase);
        Assert.Equal("Bot", StageTwoBot.Template.Build().Tag);
        Assert.False(manager.JoystickBtn2!.Object.GetComponent<AudioPlayer>()!.Enabled);

        foreach (var gate in manager.SpawnPoints)
        {
            // The clips sit on the spawn point's parent, so a spawn point moved out of its gate
            // would fail here.
            var clips = gate.Parent!.GetComponent<AnimationPlayer>()!.Clips.Keys;
            Assert.Contains("ShutterOpen", clips);
            Assert.Contains("ShutterClose", clips);
            var shutter = gate.Parent.SelfAndDescendants().Single(o => o.Name == "Shutter").GetComponent<BoxCollider>()!;
            // A shutter that blocked navigation would leave bots without a route out of the
            // hangar.
            Assert.False(shutter.BlocksNavigation);
        }
        // The holding points ring the base on the field's side, clear of it.
        var basePos = manager.AirBase!.Transform.Position;
        Assert.All(manager.BotDestPos, d => Assert.InRange(Vector3.Distance(d.Transform.Position, basePos), 20, 100));
        var picture = manager.GameOverCanvas!.GetChild(0);
        Assert.NotNull(picture.GetComponent<Image>());
        Assert.NotNull(picture.GetChild(0).GetComponent<TextLabel>());
        Assert.NotNull(picture.GetChild(1).GetComponent<TextLabel>());
    }

    [Fact]
    public void A_bot_rolls_out_through_its_shutter_and_reaches_its_point_by_the_base()
    {
        using var w = Started(1);
        var r = w.Runtime;
        // Waits for the intro to enable the manager, for 600 frames at most. The assertion after
        // the loop tells a finished intro from an exhausted wait.
        for (int i = 0; i < 600 && !r.ComponentsOf<IceStageManager>().Single().Enabled; i++) w.Frames(1);
        var manager = r.ComponentsOf<IceStageManager>().Single();
        Assert.True(manager.Enabled);
        w.Frames(1);
        var bot = manager.ActiveTanks[0].GetComponent<IceStagesBot>()!;
        var gate = manager.SpawnPoints[0].Transform.Position;
        var firstPoint = bot.Destination!;
        // Held in its round: a glimpse of the tank would turn it into a hunter.
        double closest = double.MaxValue;
        // A changed destination is the sign that the bot arrived and was given its next point. The
        // bound of 60 * 70 = 4200 frames ends the loop for a bot that gets stuck, and NotSame then
        // fails.
        for (int i = 0; i < 60 * 70 && bot.Destination == firstPoint; i++)
        {
            // Set again before each frame, since the bot may change its state during the one just
            // run.
            bot.CurState = BotStates.Stop;
            w.Frames(1);
            closest = Math.Min(closest, Vector3.Distance(bot.Transform.Position, firstPoint.Transform.Position));
        }
        Assert.True(Vector3.Distance(bot.Transform.Position, gate) > 100, "the bot left its hangar");
        Assert.NotSame(firstPoint, bot.Destination);
        // The closest approach is tracked along the way, so a destination changed far from the
        // point would be caught.
        Assert.True(closest <= 10.5, $"closest approach {closest:0.0}");
    }

    [Fact]
    public void The_autopilot_hunts_the_nearest_roamer_rather_than_the_one_nearest_the_base()
    {
        using var w = Started(2);
        GameSetup.EnableAutopilot(w.Runtime);
        w.RunSeconds(4);
        // Without a physics world nothing drives: the bots stay where they are put.
        var player = w.Runtime.FindWithTag("Player")!;
        var home = w.Runtime.FindWithTag("FinalTarget")!.Transform.Position;
        // All bots are moved away first, so the two placed below are the only near candidates.
        var bots = w.BotsParkedFarOff<IceStagesBot>();
        Assert.True(bots.Count >= 2);
        // Roamers fire at nothing until they have found the tank, the base included.
        var byBase = bots[0];
        var byTank = bots[1];
        // The direction from the base to the player, flattened to the ground. Placing a bot 45
        // further along it puts that bot behind the player as seen from the base, and so farther
        // from the base than the other one.
        var away = Vector3.Normalize(new Vector3(player.Transform.Position.X - home.X, 0, player.Transform.Position.Z - home.Z));
        byBase.Transform.Position = home + new Vector3(0, 0, 12);
        byTank.Transform.Position = player.Transform.Position + away * 45;
        // Confirms the layout before it is relied on: the bot 12 from the base must be clearly
        // farther from the player than 45, or the choice would prove nothing.
        Assert.True(Vector3.Distance(byBase.Transform.Position, player.Transform.Position) > 45 + 1);
        var pilot = w.Runtime.ComponentsOf<Autopilot>().Single();
        w.RunSeconds(1.5);
        Assert.Same(byTank.Object, pilot.CurrentTarget);
    }
}
