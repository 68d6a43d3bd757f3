using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The bots a stage has out, and its tally of them. A bot joins the list as it is sent out, counted as
/// spawned; it leaves by its explosion, counted as destroyed, or by going without one (fallen out of
/// the world and removed by its bounds, say), counted as lost. The list belongs to the manager, which
/// the scene and the tests read, so the roster reads it afresh on every use.
/// </summary>
internal sealed class BotRoster
{
    /// <summary>Seconds the wreck of a fallen bot stays, under its explosion.</summary>
    public const float WreckSeconds = 0.3f;

    private readonly Component manager;
    private readonly Func<List<SceneObject>> active;
    private readonly Action<SceneObject?>? giveBack;

    /// <param name="giveBack">What a bot gone without its explosion gives up (its point, its hunter's place); made once, as the check runs every frame.</param>
    public BotRoster(Component manager, Func<List<SceneObject>> active, Action<SceneObject?>? giveBack = null)
    {
        this.manager = manager;
        this.active = active;
        this.giveBack = giveBack;
    }

    public int Spawned { get; private set; }
    public int Destroyed { get; private set; }
    public int Lost { get; private set; }

    /// <summary>A bot just sent out: on the list and counted.</summary>
    public void Add(SceneObject bot)
    {
        active().Add(bot);
        Spawned += 1;
    }

    /// <summary>
    /// Shows the stage's explosion at a fallen bot, takes it off the list and removes it shortly after.
    /// Counted as destroyed only when it was on the list: a bot whose death runs over several frames is
    /// counted once.
    /// </summary>
    public void TakeOut(SceneObject? effect, SceneObject bot)
    {
        ExplosionShow.At(manager, effect, bot);
        bool listed = active().Remove(bot);
        manager.Runtime.Destroy(bot, WreckSeconds);
        if (listed) Destroyed += 1;
    }

    /// <summary>
    /// Drops every bot that is gone without its explosion from the list, handing each to the roster's
    /// give-back so that it gives up what it held, and counts it as lost.
    /// </summary>
    public void ForgetLost()
    {
        var list = active();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var tank = list[i];
            if (tank.Exists()) continue;
            list.RemoveAt(i);
            Lost += 1;
            giveBack?.Invoke(tank);
        }
    }

    /// <summary>The tally's lines of a headless run's summary, in the order every stage gives them.</summary>
    public void FillReport(Dictionary<string, object> report)
    {
        report["bots_spawned"] = Spawned;
        report["bots_destroyed"] = Destroyed;
    }
}
