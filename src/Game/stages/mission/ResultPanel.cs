using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// What the end-of-mission panel shows: the success or failure picture, the score of this run and the
/// best stored for the stage at this difficulty.
/// </summary>
internal static class ResultPanel
{
    /// <summary>
    /// For a stage that is lost only with the player's tank: the tank still standing at the end is the
    /// success, and it leaves the field so that the panel is seen over an empty one. The bots go too.
    /// </summary>
    public static void FillByTank(Runtime runtime, Image? picture, Sprite? successPicture, Sprite? failurePicture)
    {
        foreach (var bot in runtime.FindAllWithTag("Bot")) bot.SetActive(false);
        var tank = runtime.FindWithTag("Player");
        if (tank == null)
        {
            if (picture != null) picture.Sprite = failurePicture;
        }
        else
        {
            if (picture != null) picture.Sprite = successPicture;
            tank.SetActive(false);
        }
    }

    /// <summary>
    /// The run's score from "CurrentScore", and the stored best under the stage's number and the
    /// difficulty's word; a run without a difficulty has no best to show.
    /// </summary>
    public static void FillScores(PreferenceStore prefs, TextLabel? currentScore, TextLabel? bestScore, int difficulty, int stage)
    {
        if (currentScore != null) currentScore.Text = prefs.Get(Records.CurrentScore).ToString();
        string? word = Records.DifficultyWord(difficulty);
        if (word != null && bestScore != null) bestScore.Text = prefs.Get(Records.BestKillsKey(stage, word)).ToString();
    }

    /// <summary>The label of the child <paramref name="index"/> of <paramref name="holder"/>, if it has one.</summary>
    public static TextLabel? ChildLabel(SceneObject? holder, int index) =>
        holder != null && holder.ChildCount > index ? holder.GetChild(index).GetComponent<TextLabel>() : null;
}
