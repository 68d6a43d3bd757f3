using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The list of bots a stage has out. A bot leaves it by its explosion, counted as destroyed, or by
/// going without one (fallen out of the world and removed by its bounds, say), counted as lost.
/// </summary>
internal static class BotRoster
{
    /// <summary>Seconds the wreck of a fallen bot stays, under its explosion.</summary>
    public const float WreckSeconds = 0.3f;

    /// <summary>
    /// Shows the stage's explosion at a fallen bot, takes it off <paramref name="active"/> and removes
    /// it shortly after. True when it was on the list: a bot whose death runs over several frames is
    /// counted once.
    /// </summary>
    public static bool TakeOut(Component manager, List<SceneObject> active, SceneObject? effect, SceneObject bot)
    {
        ExplosionShow.At(manager, effect, bot);
        bool listed = active.Remove(bot);
        manager.Runtime.Destroy(bot, WreckSeconds);
        return listed;
    }

    /// <summary>
    /// Drops every bot that is gone without its explosion from <paramref name="active"/>, handing each to
    /// <paramref name="giveBack"/> so that it gives up what it held; the number dropped.
    /// </summary>
    public static int ForgetLost(List<SceneObject> active, Action<SceneObject?> giveBack)
    {
        int lost = 0;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var tank = active[i];
            if (tank.Exists()) continue;
            active.RemoveAt(i);
            lost += 1;
            giveBack(tank);
        }
        return lost;
    }
}
