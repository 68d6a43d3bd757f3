/*
 * Puts the team battle in the stage three slot and reports its result. FillTeamBattleReport is
 * called by FillRunReport when a StageManagerIII is in the scene.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    static partial void RegisterStageThree(Runtime runtime)
    {
        // Replaces the stage's placeholder.
        runtime.Scenes.Register(StageThreeScene.Index, "Stage3", StageThreeScene.Build);
    }

    /// <summary>The team battle's figures for the line a headless run prints at exit.</summary>
    internal static void FillTeamBattleReport(Runtime runtime, StageManagerIII battle, Dictionary<string, object> report)
    {
        report["team_size"] = battle.TeamSize;
        report["tanks_taken_out"] = battle.TanksTakenOut;
        report["revivals"] = battle.Revivals;
        report["crates_dropped"] = battle.CratesDropped;
        // The player's tank and the bots keep their score in different components, so the tag
        // decides which to read; a tank lacking its component adds 0.
        int Points(IEnumerable<SceneObject> side) => side.Sum(t => t.Tag == "Player"
            ? t.GetComponent<TankShooting>()?.TotalScore ?? 0
            : t.GetComponent<StagesBotIII>()?.TotalScore ?? 0);
        report["team_points"] = Points(battle.TeamTanks);
        report["enemy_points"] = Points(battle.EnemyTanks);
        // With no player tank the three player figures are 0, while both team sums still stand.
        var gunnery = battle.Player?.GetComponent<TankShooting>();
        report["player_points"] = gunnery?.TotalScore ?? 0;
        report["player_kills"] = gunnery?.kill ?? 0;
        report["player_deaths"] = gunnery?.death ?? 0;
    }
}
