/*
 * Checks how BotRoster counts bots sent, destroyed and lost. The nested Roster supplies a small
 * world, the list of active bots and a record of what is given back. A bot leaves the list either
 * through TakeOut, with an explosion, or through ForgetLost, once it has gone some other way; it
 * must be counted in only one of the two.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class BotRosterTests
{
    private sealed class Roster : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly List<SceneObject> Active = new();
        public readonly List<SceneObject?> GivenBack = new();
        public readonly BotRoster Bots;
        public readonly SceneObject Effect;

        public Roster()
        {
            var manager = W.Add<Probe>("StageManager");
            Effect = W.Add(new SceneObject("Explosion"));
            Effect.SetActive(false);
            // The roster gets its bot list through a delegate and changes that same list, so
            // Active shows its additions and removals directly.
            Bots = new BotRoster(manager, () => Active, GivenBack.Add);
        }

        public SceneObject Send(string name)
        {
            var bot = W.Add(new SceneObject(name));
            Bots.Add(bot);
            return bot;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void A_fallen_bot_is_counted_destroyed_once_however_often_its_death_is_reported_and_goes_after_its_wreck_time()
    {
        using var r = new Roster();
        var a = r.Send("A");
        r.Send("B");
        Assert.Equal((2, 0, 0), (r.Bots.Spawned, r.Bots.Destroyed, r.Bots.Lost));

        r.Bots.TakeOut(r.Effect, a);
        r.Bots.TakeOut(r.Effect, a);
        Assert.Equal(1, r.Bots.Destroyed);
        Assert.DoesNotContain(a, r.Active);
        Assert.True(r.Effect.ActiveSelf, "the explosion shows at the fallen bot");

        r.W.RunSeconds(BotRoster.WreckSeconds + 0.1);
        // The wreck is removed only after WreckSeconds, though the bot left the active list as
        // soon as it was taken out.
        Assert.False(a.Exists());
        // Gone by its explosion, it is not lost as well.
        r.Bots.ForgetLost();
        Assert.Equal((2, 1, 0), (r.Bots.Spawned, r.Bots.Destroyed, r.Bots.Lost));
        Assert.Empty(r.GivenBack);
    }

    [Fact]
    public void A_bot_gone_without_its_explosion_is_counted_lost_and_gives_back_what_it_held()
    {
        using var r = new Roster();
        var a = r.Send("A");
        var b = r.Send("B");
        r.W.Runtime.Destroy(a);
        r.W.Frames(1);

        // The second call must find nothing left to do, or the bot would be counted lost and given
        // back twice.
        r.Bots.ForgetLost();
        r.Bots.ForgetLost();
        Assert.Equal((2, 0, 1), (r.Bots.Spawned, r.Bots.Destroyed, r.Bots.Lost));
        Assert.Equal(new SceneObject?[] { a }, r.GivenBack);
        Assert.Equal(new[] { b }, r.Active);

        var report = new Dictionary<string, object>();
        r.Bots.FillReport(report);
        // Lost bots are left out of the report, even though one was counted just above.
        Assert.Equal(new[] { "bots_spawned", "bots_destroyed" }, report.Keys);
        Assert.Equal(new object[] { 2, 0 }, report.Values);
    }
}
