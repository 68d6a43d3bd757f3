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
        var b = new PreferenceStore(File1, log);
        Assert.Equal(12, b.Get("1Hard"));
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

        // Once the place is free again, the next frame writes what was kept.
        if (how == "folder is a file") File.Delete(Path.GetDirectoryName(path)!);
        else Directory.Delete(path);
        rt.RunFrame(1 / 60.0);
        Assert.Equal(9, new PreferenceStore(path, new DebugLog()).Get("1Hard"));
    }
}
