using System.Text;
using Ferrowind.Engine;

namespace Ferrowind.Tests.Engine;

public class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ferrowind-prefs", Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero()
    {
        var log = new DebugLog();
        var a = new PreferenceStore(File1, log);
        a.Set("1Easy", 7);
        a.Set("Sound", 0);
        a.Flush();
        var b = new PreferenceStore(File1, log);
        Assert.Equal(7, b.Get("1Easy"));
        Assert.True(b.Has("Sound"));
        Assert.Equal(0, b.Get("Sound"));
        Assert.False(b.Has("Music"));
        Assert.Equal(0, b.Get("Music"));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_previous_file_whole()
    {
        var log = new DebugLog();
        var a = new PreferenceStore(File1, log);
        a.Set("1Hard", 12);
        a.Flush();
        // A crash after the temporary file was started but before it replaced the real one.
        File.WriteAllText(File1 + ".tmp", "{ \"1Hard\": 1");
        File.WriteAllText(File1 + ".bak.tmp", "{ \"1Hard\": 1 }");
        var b = new PreferenceStore(File1, log);
        Assert.Equal(12, b.Get("1Hard"));
        // What the cut-short save left goes at the start, before anything is saved.
        Assert.False(File.Exists(File1 + ".tmp"));
        Assert.False(File.Exists(File1 + ".bak.tmp"));
        b.Set("1Hard", 13);
        b.Flush();
        Assert.Equal(13, new PreferenceStore(File1, log).Get("1Hard"));
        Assert.False(File.Exists(File1 + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Sound\": \"loud\"}")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"1Easy\": 99999999999}")]
    [InlineData("{\"1Easy\": 1.5}")]
    public void A_corrupt_file_is_set_aside_logged_once_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File1, content);
        var log = new DebugLog();
        var store = new PreferenceStore(File1, log);
        Assert.Empty(store.All);
        Assert.Single(log.Lines);
        Assert.Contains("could not be read", log.Lines[0]);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        store.Set("Sound", 1);
        store.Flush();
        Assert.Equal(1, new PreferenceStore(File1, log).Get("Sound"));
    }

    [Fact]
    public void Writes_happen_at_the_end_of_the_frame_they_were_made_in()
    {
        using var rt = new Runtime(new RuntimeOptions { PreferencePath = File1 });
        rt.Prefs.Set("CurrentScore", 4);
        Assert.False(File.Exists(File1));
        rt.RunFrame(1 / 60.0);
        Assert.Equal(4, new PreferenceStore(File1, new DebugLog()).Get("CurrentScore"));
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("file is a folder")]
    public void A_place_that_cannot_be_written_is_logged_once_keeps_values_in_memory_and_is_tried_again(string how)
    {
        string path;
        if (how == "folder is a file")
        {
            var blocker = Path.Combine(dir, "blocker");
            File.WriteAllText(blocker, "not a folder");
            path = Path.Combine(blocker, "prefs.json");
        }
        else
        {
            path = Path.Combine(dir, "taken");
            Directory.CreateDirectory(path);
        }
        using var rt = new Runtime(new RuntimeOptions { PreferencePath = path });
        rt.Prefs.Set("1Hard", 9);
        for (int i = 0; i < 30; i++) rt.RunFrame(1 / 60.0);

        Assert.Equal(9, rt.Prefs.Get("1Hard"));
        Assert.Single(rt.Log.Lines, l => l.Contains("could not be saved"));

        // Once the place is free again, the next retry (at most two seconds later at this point) writes what was kept.
        if (how == "folder is a file") File.Delete(Path.GetDirectoryName(path)!);
        else Directory.Delete(path);
        for (int i = 0; i < 120; i++) rt.RunFrame(1 / 60.0);
        Assert.Equal(9, new PreferenceStore(path, new DebugLog()).Get("1Hard"));
        Assert.Null(rt.Prefs.SaveProblem);
    }

    private static bool Best(string key) => key is "1Easy" or "1Hard" or "4Medium";

    [Theory]
    [InlineData("{\"1Easy\": 5, \"Sound\": \"loud\", \"Music\": 1}", "\"Sound\"")]
    [InlineData("{\"1Easy\": 5, \"Music\": 1,}", null)]
    [InlineData("{\"1Easy\": 5, // the best so far\n \"Music\": 1}", null)]
    [InlineData("{\"1Easy\": 5, \"Music\": 1, \"Sound\": 1.5}", "\"Sound\"")]
    [InlineData("{\"1Easy\": 5, \"Sound\": [1], \"Music\": 1, \"2Hard\": 4", "breaks off")]
    [InlineData("{\"1Easy\": 5, \"Music\": 1, \"Sound\": 99999999999, \"x\": {\"y\": 2}}", "\"x\"")]
    [InlineData("{\"1Easy\": 5, \"a\\ud800b\": 7, \"Music\": 1}", "not valid text")]
    [InlineData("{\"\\udc00\": {\"y\": [2]}, \"1Easy\": 5, \"Music\": 1}", "not valid text")]
    public void Every_well_formed_key_is_kept_and_a_damaged_file_is_kept_aside_whole(string content, string? dropped)
    {
        File.WriteAllText(File1, content);
        var log = new DebugLog();
        var store = new PreferenceStore(File1, log, Best);
        Assert.Equal(5, store.Get("1Easy"));
        Assert.Equal(1, store.Get("Music"));
        Assert.False(store.Has("Sound"));
        if (dropped != null)
        {
            Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
            Assert.Contains(dropped, Assert.Single(log.Lines));
            // The next save writes a clean file that the one after reads without complaint.
            Assert.True(store.Flush());
            var again = new DebugLog();
            Assert.Equal(5, new PreferenceStore(File1, again, Best).Get("1Easy"));
            Assert.Empty(again.Lines);
        }
        else
        {
            // Trailing commas and comments are accepted as they come.
            Assert.Null(store.SetAsidePath);
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void An_unreadable_file_falls_back_to_the_last_good_copy()
    {
        var log = new DebugLog();
        var a = new PreferenceStore(File1, log, Best);
        a.Set("1Hard", 12);
        a.Set("Sound", 0);
        a.Flush();
        a.Set("1Hard", 14);
        a.Flush(); // the file holding 12 is now the backup
        File.WriteAllText(File1, "\u0000\u0001 not json at all");

        var b = new PreferenceStore(File1, log, Best);
        Assert.Equal(12, b.Get("1Hard"));
        Assert.True(b.Has("Sound"));
        Assert.Contains("backup", log.Lines[^1]);
        Assert.Equal("\u0000\u0001 not json at all", File.ReadAllText(b.SetAsidePath!));

        // A file that breaks off halfway keeps what it had and takes the rest from the backup, best scores at their highest.
        b.Set("1Hard", 20);
        b.Flush();
        File.WriteAllText(File1, "{\"1Hard\": 3, \"Music\": 1, \"Sou");
        var c = new PreferenceStore(File1, log, Best);
        Assert.Equal((12, 1, true), (c.Get("1Hard"), c.Get("Music"), c.Has("Sound")));
    }

    [Fact]
    public void A_set_aside_never_replaces_an_earlier_one_or_a_folder_of_that_name()
    {
        for (int i = 0; i < 100; i++)
        {
            var name = File1 + (i == 0 ? ".corrupt" : $".corrupt{i}");
            if (i == 3) Directory.CreateDirectory(name);
            else File.WriteAllText(name, $"earlier {i}");
        }
        File.WriteAllText(File1, "{ broken");
        var store = new PreferenceStore(File1, new DebugLog());
        Assert.Equal("{ broken", File.ReadAllText(store.SetAsidePath!));
        for (int i = 0; i < 100; i++)
            if (i != 3) Assert.Equal($"earlier {i}", File.ReadAllText(File1 + (i == 0 ? ".corrupt" : $".corrupt{i}")));
        Assert.True(Directory.Exists(File1 + ".corrupt3"));
    }

    [Fact]
    public void A_duplicate_key_keeps_the_highest_best_score_and_the_last_of_any_other_value()
    {
        File.WriteAllText(File1, "{\"1Easy\": 9, \"Sound\": 1, \"1Easy\": 4, \"Sound\": 0}");
        var store = new PreferenceStore(File1, new DebugLog(), Best);
        Assert.Equal(9, store.Get("1Easy"));
        Assert.Equal(0, store.Get("Sound"));
    }

    [Fact]
    public void Two_stores_on_one_folder_never_lower_a_best_score_and_keep_each_others_changes()
    {
        var log = new DebugLog();
        var seed = new PreferenceStore(File1, log, Best);
        seed.Set("1Easy", 10);
        seed.Set("Sound", 1);
        seed.Set("4Medium", 2);
        seed.Flush();

        var first = new PreferenceStore(File1, log, Best);
        var second = new PreferenceStore(File1, log, Best);
        first.Set("1Easy", 80);
        first.Set("Sound", 0);
        first.Set("CurrentScore", 80);
        Assert.True(first.Flush());
        second.Set("CurrentScore", 3);
        second.Set("4Medium", 6);
        Assert.True(second.Flush());

        var after = new PreferenceStore(File1, log, Best);
        // The best of 80 stands, the switch the first copy turned off stays off, the last writer's score wins.
        Assert.Equal((80, 0, 3, 6), (after.Get("1Easy"), after.Get("Sound"), after.Get("CurrentScore"), after.Get("4Medium")));
        Assert.Equal(80, second.Get("1Easy"));

        // A lower best written by the first copy later still does not win over what is stored.
        first.Set("4Medium", 1);
        first.Flush();
        Assert.Equal(6, new PreferenceStore(File1, log, Best).Get("4Medium"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("could not"));
    }

    [Fact]
    public void A_save_waits_for_the_other_copys_lock_and_fails_without_loss_when_it_is_kept()
    {
        var store = new PreferenceStore(File1, new DebugLog(), Best);
        store.Set("1Hard", 5);
        using (StorageFiles.Real.TryLock(File1 + ".lock", TimeSpan.Zero))
        {
            // A copy starting now leaves the temporary file alone: the lock's holder may be writing it.
            File.WriteAllText(File1 + ".tmp", "{");
            _ = new PreferenceStore(File1, new DebugLog(), Best);
            Assert.True(File.Exists(File1 + ".tmp"));
            Assert.False(store.Flush());
            Assert.Contains("another copy", store.SaveProblem);
            Assert.False(File.Exists(File1));
        }
        Assert.True(store.Flush());
        Assert.Equal(5, new PreferenceStore(File1, new DebugLog()).Get("1Hard"));
    }

    /// <summary>
    /// The file is written indented and escaped, several times the size of what was read: a file a start would refuse
    /// as too large is never written, and one the store wrote is read back whole.
    /// </summary>
    [Theory]
    [InlineData("one long key of characters the file escapes", true)]
    [InlineData("many keys written without spaces", false)]
    public void A_file_never_grows_in_the_saving_past_what_the_next_start_reads(string how, bool roomForMore)
    {
        var text = new StringBuilder("{\"1Easy\": 5");
        if (how.StartsWith("one")) text.Append(",\"").Append('<', 1_000_000).Append("\":1");
        else for (int i = 0; text.Length < PreferenceStore.MaxFileBytes - 100; i++) text.Append(",\"k").Append(i).Append("\":-1");
        File.WriteAllText(File1, text.Append('}').ToString());
        var store = new PreferenceStore(File1, new DebugLog(), Best);
        Assert.Equal(5, store.Get("1Easy"));
        Assert.True(store.Flush());
        var written = File.ReadAllBytes(File1);
        Assert.InRange(written.Length, 1, PreferenceStore.MaxFileBytes);
        var log = new DebugLog();
        var again = new PreferenceStore(File1, log, Best);
        Assert.Empty(log.Lines);
        Assert.Equal(store.All.Count, again.All.Count);

        // A key more saves where it fits, and otherwise is refused with the reason, the file left as it was.
        again.Set("1Hard", 9);
        Assert.Equal(roomForMore, again.Flush());
        if (roomForMore) Assert.Equal(9, new PreferenceStore(File1, new DebugLog(), Best).Get("1Hard"));
        else
        {
            Assert.Contains("bytes", again.SaveProblem);
            Assert.Equal(written, File.ReadAllBytes(File1));
        }
    }

    /// <summary>
    /// Keys of '<', which the file writes as six bytes each, as much growth as a key can have: a file small enough
    /// that its growth is not counted must still save back whole, and one a little larger is counted and cut.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(4, false)]
    public void A_file_whose_keys_all_grow_when_written_saves_back_within_what_a_start_reads(int fraction, bool whole)
    {
        var text = new StringBuilder("{");
        long size = (PreferenceStore.MaxFileBytes - 64) / fraction - 64;
        for (int i = 0; text.Length < size; i++)
            text.Append(i == 0 ? "" : ",").Append('"').Append(new string('<', 200)).Append(i.ToString("D6")).Append("\":1");
        text.Append('}');
        File.WriteAllText(File1, text.ToString());
        var log = new DebugLog();
        var store = new PreferenceStore(File1, log);
        Assert.Equal(whole, log.Lines.Count == 0);
        store.Set("1Hard", 3);
        Assert.True(store.Flush());
        Assert.True(new FileInfo(File1).Length <= PreferenceStore.MaxFileBytes);
        var again = new PreferenceStore(File1, new DebugLog());
        Assert.Equal(store.All.Count, again.All.Count);
    }

    [Fact]
    public void The_file_is_written_byte_for_byte_as_the_serializer_writes_the_store()
    {
        // Keys a player never types but a file may hold: quotes, escapes, non-Latin letters, markup.
        var values = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["1Hard"] = 12, ["CurrentScore"] = -7, ["quote\"and\\slash"] = int.MaxValue,
            ["<tag>&'+"] = int.MinValue, ["Ünïcødé 名前"] = 0, ["tab\tnew\nline"] = 3, [""] = 1,
        };
        var expected = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(values, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        Assert.Equal(expected, PreferenceFile.Serialize(values));
        Assert.Equal(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, int>(), new System.Text.Json.JsonSerializerOptions { WriteIndented = true }),
            PreferenceFile.Serialize(new Dictionary<string, int>()));
    }
}
