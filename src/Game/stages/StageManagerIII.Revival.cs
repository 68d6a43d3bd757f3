using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

// The team battle's tanks are taken out and brought back, never removed: this half of the manager
// holds that cycle, bots after a few seconds at a revival point, the player's tank a little later.
public sealed partial class StageManagerIII
{
    /// <summary>Takes a destroyed tank out of the battle and brings it back a few seconds later.</summary>
    public void WakeUp(SceneObject go)
    {
        TanksTakenOut += 1;
        // The revival belongs to the manager: the tank's own sequences end as it is hidden.
        StartSequence(WakeMeUp(go));
        go.SetActive(false);
    }

    private IEnumerator WakeMeUp(SceneObject go)
    {
        bool player = go.Tag == "Player";
        if (player)
        {
            ExplosionHere(go);
            yield return Wait.Seconds(PlayerReviveSeconds);
            if (!go.Exists()) yield break;
            RevivePlayer(go);
        }
        else
        {
            yield return Wait.Seconds(BotReviveSeconds);
            if (!go.Exists()) yield break;
            PlaceAtRevivalPoint(go);
            go.SetActive(true);
            var bot = go.GetComponent<StagesBotIII>();
            if (bot != null)
            {
                // Health first, so the new life's health bar starts full.
                bot.Health = RevivedHealth;
                bot.RepeatStart();
            }
        }
        go.Transform.Rotation = Quaternion.Identity;
        var body = go.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Revivals += 1;
    }

    private void RevivePlayer(SceneObject go)
    {
        var missile = MissileButt?.GetComponent<Button>();
        if (missile != null) missile.Interactable = true;
        var missileImage = MissileButt?.GetComponent<Image>();
        if (missileImage != null) missileImage.TouchHitTesting = true;
        var shooting = go.GetComponent<TankShooting>();
        var movement = go.GetComponent<TankMovement>();
        // A tank that died in the gun scope leaves it by the scope's own switch, which clears both its
        // flags: the turret's slow scope rate, and the one the next press reads to enter the scope again.
        if (movement != null && movement.zoom) shooting?.ScopeSwitch();
        shooting?.NormalScope();
        if (movement != null)
        {
            movement.Health = RevivedHealth;
            movement.IsPlayerAlive = true;
        }
        PlaceAtRevivalPoint(go);
        go.SetActive(true);
        // The board opened at the death closes again; one the player closed meanwhile stays closed.
        var board = FindWithTag("PlayerCanvas")?.GetComponent<ScoreScript>();
        if (board != null && board.BoardStatus) board.ScoreBoardToggle();
        movement?.ResetGO();
    }

    private IEnumerable<SceneObject> RevivalPoints() => RandomSpawns.Where(p => p.Exists() && p.ChildCount != 1);

    /// <summary>A uniformly drawn usable revival point; drawn among the usable ones, so the draw always ends.</summary>
    private SceneObject? RevivalPoint()
    {
        var usable = RevivalPoints().ToList();
        return usable.Count == 0 ? null : usable[Random.Range(0, usable.Count)];
    }

    private void PlaceAtRevivalPoint(SceneObject go)
    {
        var point = RevivalPoint();
        if (point != null) go.Transform.Position = point.Transform.Position;
    }
}
