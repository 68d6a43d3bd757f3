using System.Globalization;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Every key the game keeps in the preference store, and the one rule that records the player's results.
/// All values are integers; an absent key reads as 0. No key is ever deleted.
/// </summary>
public static class Records
{
    /// <summary>Sound-effects switch: 1 on, 0 off. Its absence means the game has never run.</summary>
    public const string Sound = "Sound";
    /// <summary>Music switch: 1 on, 0 off; created together with <see cref="Sound"/>.</summary>
    public const string Music = "Music";
    /// <summary>Stage (1 to 4) whose scene was entered last.</summary>
    public const string LastStageNo = "LastStageNo";
    /// <summary>The player's hit count at the last recording in stage one, two or four.</summary>
    public const string CurrentScore = "CurrentScore";

    /// <summary>"Easy", "Medium" or "Hard" for difficulty 1, 2 or 3; null for any other value.</summary>
    public static string? DifficultyWord(int gameMode) => gameMode switch
    {
        1 => "Easy",
        2 => "Medium",
        3 => "Hard",
        _ => null,
    };

    /// <summary>Best hit count of a stage at a difficulty: the stage number followed at once by the word ("1Easy", "4Hard").</summary>
    public static string BestKillsKey(int stageNo, string word) => stageNo.ToString(CultureInfo.InvariantCulture) + word;

    /// <summary>
    /// True only for the best-kills keys (stages 1, 2 and 4 at each difficulty): the keys that keep a maximum.
    /// The store uses this to merge two copies of the game without lowering a best score.
    /// </summary>
    public static bool IsBestKillsKey(string key) =>
        key.Length > 1 && key[0] is '1' or '2' or '4' && key[1..] is "Easy" or "Medium" or "Hard";

    /// <summary>Stage three's last result at a difficulty: points, kills and deaths ("HardScore", "HardKill", "HardDeath").</summary>
    public static (string Score, string Kill, string Death) StageThreeKeys(string word) => (word + "Score", word + "Kill", word + "Death");

    /// <summary>
    /// On the first start (no "Sound" yet) both switches are stored as on. Only the presence of "Sound"
    /// is tested: a store that holds "Sound" but not "Music" keeps the music off.
    /// </summary>
    public static void InitialiseSwitchesOnFirstStart(PreferenceStore prefs)
    {
        if (prefs.Has(Sound)) return;
        prefs.Set(Sound, 1);
        prefs.Set(Music, 1);
    }

    /// <summary>A switch counts as on only when its stored value is exactly 1.</summary>
    public static bool IsOn(PreferenceStore prefs, string switchKey) => prefs.Get(switchKey) == 1;

    /// <summary>
    /// Records the player's results for the stage being played. Stage three overwrites the last points,
    /// kills and deaths of the difficulty (after one log line); the other stages overwrite "CurrentScore"
    /// and raise the stage's best hit count at the difficulty when the new count is strictly greater.
    /// A difficulty outside 1 to 3 stores nothing more.
    /// </summary>
    public static void Record(PreferenceStore prefs, int stageNo, int gameMode, int totalKills, int totalScore, int kill, int death, DebugLog log)
    {
        if (stageNo == 3)
        {
            log.Write("save score OF STAGE 3: " + stageNo.ToString(CultureInfo.InvariantCulture) +
                      "  Game Mode: " + gameMode.ToString(CultureInfo.InvariantCulture));
            if (DifficultyWord(gameMode) is not { } stageThreeWord) return;
            var (scoreKey, killKey, deathKey) = StageThreeKeys(stageThreeWord);
            prefs.Set(scoreKey, totalScore);
            prefs.Set(killKey, kill);
            prefs.Set(deathKey, death);
            return;
        }

        prefs.Set(CurrentScore, totalKills);
        if (DifficultyWord(gameMode) is not { } word) return;
        var bestKey = BestKillsKey(stageNo, word);
        if (totalKills > prefs.Get(bestKey)) prefs.Set(bestKey, totalKills);
    }
}
