namespace Ferrowind.Game;

/// <summary>
/// One tank's row for the scoreboard, "points/name/kills/deaths/". The tank notes its pieces at its own
/// step, as they stand then; the text is made only when something reads it after one of them changed.
/// The board reads the rows only when it is opened, so a battle's worth of tanks would otherwise make a
/// new string each every frame for nobody.
/// </summary>
internal sealed class ScoreRowText
{
    private (int Score, string Name, int Kill, int Death) noted;
    private bool anyNoted;
    private bool stale;
    private string text = "";

    /// <summary>Notes the row's pieces as they stand now.</summary>
    public void Note(int score, string name, int kill, int death)
    {
        var pieces = (score, name, kill, death);
        if (anyNoted && noted == pieces) return;
        anyNoted = true;
        noted = pieces;
        stale = true;
    }

    /// <summary>The row of the pieces noted last; empty before the first.</summary>
    public string Text
    {
        get
        {
            if (!stale) return text;
            stale = false;
            return text = noted.Score + "/" + noted.Name + "/" + noted.Kill + "/" + noted.Death + "/";
        }
    }
}
