/*
 * Turns a MissionReport into a PNG page of charts and a CSV table, and can write both to a folder.
 * Png builds five ScottPlot charts, sets them into a grid of three columns and two rows on a Skia
 * surface, and fills the sixth cell with the lines from Totals. Each chart method starts from
 * Styled, which sets the shared colours and font, and then adds its own data and axis limits. The
 * only state kept between calls is the typeface that Face loads once under a lock. Save calls Png
 * and Csv and writes their results under one name.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ferrowind.Game;
using ScottPlot;
using SkiaSharp;

namespace Ferrowind.Desktop.Replay;

/// <summary>
/// Draws the after-action report as one picture of charts (ScottPlot on Skia), and writes it as a table.
/// The picture is what the report page shows and what "Save" writes beside the replays.
/// </summary>
public static class ReportCharts
{
    /// <summary>
    /// Png divides this size into its cells, so a change here resizes the charts, while the text
    /// sizes and the row spacing of the totals stay fixed.
    /// </summary>
    public const int Width = 1500, Height = 900;
    /// <summary>Width of the bins of hits by distance, metres.</summary>
    public const float DistanceBin = 20;

    private static readonly Color Ink = Color.FromHex("#E6EBF0");
    private static readonly Color Dealt = Color.FromHex("#F2C14E");
    private static readonly Color Taken = Color.FromHex("#E05A47");
    private static readonly Color Base = Color.FromHex("#5CC8F0");
    private static readonly Color Grey = Color.FromHex("#8896A4");

    private const string FontName = "Ferrowind Sans";
    /// <summary>
    /// Null until the first call of Face, then kept for later calls; read and written under
    /// FontLock.
    /// </summary>
    private static SKTypeface? typeface;
    private static readonly object FontLock = new();

    /// <summary>The game's own sans-serif for the charts, where the system has one; Skia's default otherwise.</summary>
    private static SKTypeface Face()
    {
        // The lock lets reports be drawn from several threads while the font files are registered
        // and loaded once.
        lock (FontLock)
        {
            if (typeface != null) return typeface;
            var (regular, bold) = Ui.Fonts.FindFiles();
            if (regular != null)
            {
                // ScottPlot finds fonts by name and Skia by typeface, so the same file is given to
                // both: registered here under FontName, and loaded below for the text drawn
                // straight on the canvas.
                ScottPlot.Fonts.AddFontFile(FontName, regular, bold: false, italic: false);
                if (bold != null) ScottPlot.Fonts.AddFontFile(FontName, bold, bold: true, italic: false);
            }
            // SKTypeface.FromFile gives null for a file it cannot read, so both a missing and an
            // unreadable font end at the default.
            typeface = (regular != null ? SKTypeface.FromFile(regular) : null) ?? SKTypeface.Default;
            return typeface;
        }
    }

    /// <summary>
    /// Gives the encoded bytes of the whole page; the report page loads them as a texture and Save
    /// writes them to disk.
    /// </summary>
    public static byte[] Png(MissionReport r, string title)
    {
        var face = Face();
        var info = new SKImageInfo(Width, Height);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(18, 24, 32));
        using (var head = new SKPaint { Color = new SKColor(242, 193, 78), IsAntialias = true })
        using (var font = new SKFont(face, 30))
            canvas.DrawText(title, 24, 42, SKTextAlign.Left, font, head);

        const int top = 60, pad = 8;
        // With 1500 x 900 and 60 kept for the title, a cell is 500 x 420, and a chart inside its
        // padding is 484 x 404.
        int cw = Width / 3, ch = (Height - top) / 2;
        var plots = new[] { DamageChart(r), BaseChart(r), DistanceChart(r), ShotsChart(r), MapChart(r) };
        for (int i = 0; i < plots.Length; i++)
        {
            // Cells fill from left to right, then down: chart 4, the map, lands in column 1 of row
            // 1, which leaves column 2 of that row for the totals. A sixth chart would be covered
            // by them.
            int col = i % 3, row = i / 3;
            // Each chart is drawn on its own and set into the page.
            using var chart = SKBitmap.Decode(plots[i].GetImageBytes(cw - 2 * pad, ch - 2 * pad, ImageFormat.Png));
            canvas.DrawBitmap(chart, col * cw + pad, top + row * ch + pad);
        }
        // The last cell inside its padding, here from (1008, 488) to (1492, 892).
        DrawTotals(canvas, face, r, new SKRect(2 * cw + pad, top + ch + pad, 3 * cw - pad, top + 2 * ch - pad));

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        // Copies the bytes out, because the Skia objects are released when the method returns.
        return data.ToArray();
    }

    private static Plot Styled(string title, string x, string y)
    {
        var p = new Plot();
        // Calling Face here makes sure the font is registered before it is named, also for a chart
        // built without Png. When Face fell back to the default, FontName may not be usable, so
        // the plot keeps the font ScottPlot chose.
        p.Font.Set(Face() == SKTypeface.Default ? p.Axes.Title.Label.FontName : FontName);
        p.FigureBackground.Color = Color.FromHex("#1B2430");
        p.DataBackground.Color = Color.FromHex("#232E3C");
        p.Axes.Color(Ink);
        p.Grid.MajorLineColor = Color.FromHex("#33414F");
        p.Title(title, 18);
        p.XLabel(x, 14);
        p.YLabel(y, 14);
        p.Legend.BackgroundColor = Color.FromHex("#1B2430");
        p.Legend.FontColor = Ink;
        p.Legend.OutlineColor = Grey;
        return p;
    }

    /// <summary>
    /// Index i of each list is second i of the mission. DamageTaken must be as long as DamageDealt,
    /// whose count gives the x values for both lines. An empty report leaves an empty chart without
    /// a legend.
    /// </summary>
    private static Plot DamageChart(MissionReport r)
    {
        var p = Styled("Damage over time", "seconds", "damage (to date)");
        int n = r.DamageDealt.Count;
        var xs = Enumerable.Range(0, n).Select(i => (double)i).ToArray();
        var dealt = Cumulative(r.DamageDealt);
        var taken = Cumulative(r.DamageTaken);
        if (n > 0)
        {
            Line(p, xs, dealt, Dealt, 3, "dealt");
            Line(p, xs, taken, Taken, 3, "taken");
            p.ShowLegend(Alignment.UpperLeft);
        }
        return p;
    }

    private static Plot BaseChart(MissionReport r)
    {
        var p = Styled("The base's health", "seconds", "health");
        if (r.BaseHealth.Count == 0)
        {
            // Without samples there is nothing to scale to, so the text sits at the origin and the
            // limits are set evenly around it to centre it.
            var t = p.Add.Text(r.Stage is 1 or 2 ? "no base this mission" : $"stage {r.Stage} has no base", 0, 0);
            t.LabelFontColor = Grey;
            t.LabelFontSize = 18;
            t.LabelAlignment = Alignment.MiddleCenter;
            p.Axes.SetLimits(-1, 1, -1, 1);
            return p;
        }
        var xs = Enumerable.Range(0, r.BaseHealth.Count).Select(i => (double)i).ToArray();
        Line(p, xs, r.BaseHealth.Select(h => (double)h).ToArray(), Base, 3);
        // Starts at zero so a small loss does not look like a collapse, with a tenth of headroom:
        // a peak of 200 gives 220. The floor of 1 keeps the axis from having no height when all
        // samples are zero.
        p.Axes.SetLimitsY(0, Math.Max(1, r.BaseHealth.Max()) * 1.1);
        return p;
    }

    internal static Plot DistanceChart(MissionReport r)
    {
        var p = Styled(r.Stage == 3 ? "Hits by distance (points grow with it)" : "Hits by distance", "metres", "hits");
        CountsOnLeft(p);
        var bins = HitsByDistance(r);
        // A bar is centred on its bin and a little narrower than it: the bin from 40 to 60 metres
        // gets a bar at 50 that is 18 wide, which leaves a gap to its neighbours.
        var bars = bins.Select(b => new Bar { Position = b.From + DistanceBin / 2, Value = b.Count, Size = DistanceBin * 0.9, FillColor = Dealt }).ToList();
        if (bars.Count > 0) p.Add.Bars(bars);
        else
        {
            // Left to itself the empty axis ran from -10 to 10 metres.
            var t = p.Add.Text("no hits this mission", DistanceBin * 2.5, 0.5);
            t.LabelFontColor = Grey;
            t.LabelFontSize = 18;
            t.LabelAlignment = Alignment.MiddleCenter;
            p.Axes.SetLimitsX(0, DistanceBin * 5);
        }
        // Leaves 15 percent above the tallest bar, so 4 hits give a limit of 4.6; with no bins the
        // limit is 1.15, which puts the text at 0.5 near the middle.
        p.Axes.SetLimitsY(0, Math.Max(1, bins.Count == 0 ? 1 : bins.Max(b => b.Count)) * 1.15);
        return p;
    }

    /// <summary>The left axis counts whole things (hits, shells): no tick at a fraction of one.</summary>
    private static void CountsOnLeft(Plot p) =>
        p.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };

    internal static Plot ShotsChart(MissionReport r)
    {
        var p = Styled($"Shots: {r.HitRatio:P0} of shells hit", "", "count");
        CountsOnLeft(p);
        // These three arrays go together by index, which is also the bar's position on the axis,
        // so an entry must be added to or moved in all of them alike.
        string[] names = { "shells", "shell hits", "missiles", "locked", "missile hits", "crates" };
        double[] values = { r.ShellsFired, r.ShellHits, r.MissilesFired, r.MissilesLocked, r.MissileHits, r.CratesPicked };
        Color[] colours = { Grey, Dealt, Grey, Base, Dealt, Color.FromHex("#6FCF7A") };
        var bars = values.Select((v, i) => new Bar { Position = i, Value = v, FillColor = colours[i], Size = 0.7 }).ToList();
        p.Add.Bars(bars);
        p.Axes.Bottom.SetTicks(Enumerable.Range(0, names.Length).Select(i => (double)i).ToArray(), names);
        p.Axes.SetLimitsY(0, Math.Max(1, values.Max()) * 1.15);
        return p;
    }

    private static Plot MapChart(MissionReport r)
    {
        var p = Styled("The field: where you were hit, where targets fell", "x (m)", "z (m)");
        // The way is added first so that the marks are drawn on top of it. A line needs two
        // points, so a shorter path is left out.
        if (r.Path.Count > 1) Line(p, Xs(r.Path), Ys(r.Path), Grey, 2, "your way");
        Marks(p, r.TargetsFellAt, Dealt, 11, MarkerShape.FilledDiamond, "target fell");
        Marks(p, r.PlayerHitAt, Taken, 8, MarkerShape.FilledCircle, "you were hit");
        if (r.HasField)
        {
            // The ground the battle covered, and never less than a stretch of a hundred metres.
            var centre = (r.FieldMin + r.FieldMax) / 2;
            // Half the size of the view: 0.55 of the field's extent leaves a margin of 5 percent
            // on each side, and the minimum of 50 applies to each axis by itself. A field of 40 x
            // 300 metres gives halves of 50 and 165, so a view of 100 x 330.
            var half = Vector2.Max((r.FieldMax - r.FieldMin) * 0.55f, new Vector2(50));
            p.Axes.SetLimits(centre.X - half.X, centre.X + half.X, centre.Y - half.Y, centre.Y + half.Y);
        }
        // One metre gets the same length on both axes, so the field is not distorted; one axis may
        // then show more than the limits set above.
        p.Axes.SquareUnits();
        // Beside the field rather than over it, where it would hide the points.
        p.ShowLegend(Edge.Bottom);
        return p;
    }

    /// <summary>A line through the points, its name in the legend where it is given one.</summary>
    private static void Line(Plot p, double[] xs, double[] ys, Color colour, float width, string? legend = null)
    {
        var line = p.Add.ScatterLine(xs, ys, colour);
        line.LineWidth = width;
        if (legend != null) line.LegendText = legend;
    }

    /// <summary>Places on the field as marks of one kind, named in the legend; nothing where there are none.</summary>
    private static void Marks(Plot p, IReadOnlyList<Vector2> at, Color colour, float size, MarkerShape shape, string legend)
    {
        if (at.Count == 0) return;
        var marks = p.Add.ScatterPoints(Xs(at), Ys(at), colour);
        marks.MarkerSize = size;
        marks.MarkerShape = shape;
        marks.LegendText = legend;
    }

    private static double[] Xs(IReadOnlyList<Vector2> at) => at.Select(v => (double)v.X).ToArray();
    /// <summary>
    /// The Y of these vectors is the field's z, as the map's axis and the z column of the CSV name
    /// it.
    /// </summary>
    private static double[] Ys(IReadOnlyList<Vector2> at) => at.Select(v => (double)v.Y).ToArray();

    /// <summary>
    /// Draws names at the left edge and values at the right, 34 pixels apart. The eight rows of
    /// Totals run from 40 to 278 below the top of a box 404 high; nothing here clips further rows.
    /// </summary>
    private static void DrawTotals(SKCanvas canvas, SKTypeface face, MissionReport r, SKRect box)
    {
        using var back = new SKPaint { Color = new SKColor(27, 36, 48) };
        canvas.DrawRoundRect(box, 10, 10, back);
        using var ink = new SKPaint { Color = new SKColor(230, 235, 240), IsAntialias = true };
        using var gold = new SKPaint { Color = new SKColor(242, 193, 78), IsAntialias = true };
        using var font = new SKFont(face, 22);
        float y = box.Top + 40;
        foreach (var (k, v) in Totals(r))
        {
            canvas.DrawText(k, box.Left + 24, y, SKTextAlign.Left, font, ink);
            canvas.DrawText(v, box.Right - 24, y, SKTextAlign.Right, font, gold);
            y += 34;
        }
    }

    /// <summary>
    /// The lines of the totals panel as finished text. Csv writes its own totals as plain numbers,
    /// so a new total has to be added in both places.
    /// </summary>
    public static IEnumerable<(string Name, string Value)> Totals(MissionReport r)
    {
        var c = CultureInfo.InvariantCulture;
        // The cast comes before the division, so fractions of a second are dropped: 125.9 becomes
        // 2:05.
        yield return ("mission length", $"{(int)r.Seconds / 60}:{(int)r.Seconds % 60:00}");
        yield return ("damage dealt", r.TotalDealt.ToString("0", c));
        yield return ("damage taken", r.TotalTaken.ToString("0", c));
        yield return ("shells fired / hit", $"{r.ShellsFired} / {r.ShellHits}  ({r.HitRatio.ToString("P0", c)})");
        yield return ("missiles fired / locked / hit", $"{r.MissilesFired} / {r.MissilesLocked} / {r.MissileHits}");
        yield return ("crates picked up", r.CratesPicked.ToString(c));
        yield return ("targets that fell to you", r.TargetsFellAt.Count.ToString(c));
        // Max throws on an empty list, hence the dash when there were no hits.
        yield return ("longest hit", r.Hits.Count > 0 ? r.Hits.Max(h => h.Distance).ToString("0 m", c) : "-");
    }

    /// <summary>
    /// Counts hits in bins of DistanceBin metres from zero up to the farthest hit, and keeps empty
    /// bins in between. Hits at 5, 19 and 45 metres give (0, 2), (20, 0) and (40, 1). A hit exactly
    /// on a border belongs to the bin that starts there. No hits give an empty list.
    /// </summary>
    public static List<(float From, int Count)> HitsByDistance(MissionReport r)
    {
        if (r.Hits.Count == 0) return new();
        // The added one makes room for the bin of the farthest hit itself: 45 / 20 is cut to 2,
        // and index 2 needs three bins. The indexing relies on distances that are not negative.
        int bins = (int)(r.Hits.Max(h => h.Distance) / DistanceBin) + 1;
        var counts = new int[bins];
        foreach (var h in r.Hits) counts[(int)(h.Distance / DistanceBin)]++;
        return counts.Select((n, i) => (i * DistanceBin, n)).ToList();
    }

    /// <summary>
    /// Running totals: 5, 0, 10 becomes 5, 5, 15. The sum is kept as a double, so long missions
    /// gather less rounding error than with floats.
    /// </summary>
    private static double[] Cumulative(List<float> perSecond)
    {
        var a = new double[perSecond.Count];
        double sum = 0;
        for (int i = 0; i < a.Length; i++) a[i] = sum += perSecond[i];
        return a;
    }

    /// <summary>
    /// The report as one table, a row per fact: "second" rows carry each second's damage and base health,
    /// then the hits, where the player was hit and where targets fell, then the totals.
    /// </summary>
    public static string Csv(MissionReport r)
    {
        // The invariant culture keeps the decimal sign a point; a decimal comma would split a
        // number into two columns.
        var c = CultureInfo.InvariantCulture;
        // Ten columns, so each row below carries nine commas whichever cells it fills. A new
        // column means changing the header and each kind of row.
        var sb = new StringBuilder("kind,second,damage_dealt,damage_taken,base_health,distance,x,z,name,value\n");
        for (int i = 0; i < r.DamageDealt.Count; i++)
        {
            // Base health may have fewer samples than damage, or none; the cell then stays empty,
            // which a reader can tell from a health of 0. DamageTaken has no such check and must
            // cover each second of DamageDealt.
            string baseHealth = i < r.BaseHealth.Count ? r.BaseHealth[i].ToString(c) : "";
            sb.Append(c, $"second,{i},{r.DamageDealt[i]},{r.DamageTaken[i]},{baseHealth},,,,,\n");
        }
        foreach (var h in r.Hits) sb.Append(c, $"{(h.Missile ? "missile_hit" : "shell_hit")},{h.Second:0.00},,,,{h.Distance:0.0},{h.At.X:0.0},{h.At.Y:0.0},,\n");
        foreach (var p in r.PlayerHitAt) sb.Append(c, $"player_hit,,,,,,{p.X:0.0},{p.Y:0.0},,\n");
        foreach (var p in r.TargetsFellAt) sb.Append(c, $"target_fell,,,,,,{p.X:0.0},{p.Y:0.0},,\n");
        // Counts become doubles here so one loop can write them all; whole values still print
        // without decimals. Eight commas after the kind put these in the last two columns.
        foreach (var (name, value) in new (string, double)[]
        {
            ("seconds", Math.Round(r.Seconds, 2)), ("damage_dealt", r.TotalDealt), ("damage_taken", r.TotalTaken),
            ("shells_fired", r.ShellsFired), ("shell_hits", r.ShellHits), ("hit_ratio", Math.Round(r.HitRatio, 4)),
            ("missiles_fired", r.MissilesFired), ("missiles_locked", r.MissilesLocked), ("missile_hits", r.MissileHits),
            ("crates_picked", r.CratesPicked), ("targets_fell", r.TargetsFellAt.Count),
        })
            sb.Append(c, $"total,,,,,,,,{name},{value}\n");
        return sb.ToString();
    }

    /// <summary>Writes the picture and the table beside the replays (atomically, as the replays are). The paths written.</summary>
    public static (string Png, string Csv) Save(MissionReport r, string title, string folder, string name)
    {
        var png = Path.Combine(folder, name + ".png");
        var csv = Path.Combine(folder, name + ".csv");
        // The picture is drawn anew from the report and written first, so if writing the table
        // throws, the picture has already been saved.
        Engine.ReplayFile.Save(png, Png(r, title));
        Engine.ReplayFile.Save(csv, Encoding.UTF8.GetBytes(Csv(r)));
        return (png, csv);
    }
}
