using Ferrowind.Engine;

namespace Ferrowind.Tests.Engine;

/// <summary>
/// The preference store saving beside the frame loop: a save held on the disk must neither lose a change made
/// while it runs nor undo one with what it merged, and a failed one must leave its changes to be saved again.
/// </summary>
public class BackgroundSaveTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ferrowind-prefs", Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "prefs.json");

    public BackgroundSaveTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>A disk whose writes wait until the test lets them through (or fail, when it says so).</summary>
    private sealed class HeldStorage : StorageFiles
    {
        public readonly ManualResetEventSlim Entered = new(), Open = new();
        public volatile bool Fail;

        public override void WriteNew(string path, ReadOnlySpan<byte> bytes)
        {
            Entered.Set();
            Assert.True(Open.Wait(TimeSpan.FromSeconds(10)), "the test never let the write through");
            if (Fail) throw new IOException("No space left on device");
            base.WriteNew(path, bytes);
        }
    }

    private Runtime Start(StorageFiles storage) =>
        new(new RuntimeOptions { PreferencePath = File1, Storage = storage, SavePreferencesInBackground = true });

    private static void FramesUntilTakenIn(Runtime rt)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        do rt.RunFrame(1 / 60.0);
        while (rt.Prefs.SaveUnderWay && DateTime.UtcNow < until);
        Assert.False(rt.Prefs.SaveUnderWay, "the save never ended");
    }

    private int OnDisk(string key) => new PreferenceStore(File1, new DebugLog()).Get(key);

    [Fact]
    public void A_change_made_while_a_save_waits_on_the_disk_is_neither_lost_nor_undone_by_what_the_save_merged()
    {
        // Another copy of the game saved a key this one never touches.
        var other = new PreferenceStore(File1, new DebugLog());
        other.Set("Music", 0);
        other.Flush();

        var storage = new HeldStorage();
        using var rt = Start(storage);
        rt.Prefs.Set("CurrentScore", 1);
        rt.RunFrame(1 / 60.0);
        Assert.True(storage.Entered.Wait(TimeSpan.FromSeconds(10)));
        // The frame loop goes on while the disk holds the save.
        rt.Prefs.Set("CurrentScore", 2);
        rt.Prefs.Set("HardKill", 5);
        for (int i = 0; i < 3; i++) rt.RunFrame(1 / 60.0);
        Assert.True(rt.Prefs.SaveUnderWay);
        storage.Open.Set();
        FramesUntilTakenIn(rt);

        Assert.Equal((2, 5, 0), (rt.Prefs.Get("CurrentScore"), rt.Prefs.Get("HardKill"), rt.Prefs.Get("Music")));
        FramesUntilTakenIn(rt);
        Assert.Equal((2, 5, 0), (OnDisk("CurrentScore"), OnDisk("HardKill"), OnDisk("Music")));
    }

    [Fact]
    public void A_failed_save_is_told_once_and_its_changes_are_saved_when_the_disk_takes_them_again()
    {
        var storage = new HeldStorage { Fail = true };
        storage.Open.Set();
        using (var rt = Start(storage))
        {
            rt.Prefs.Set("1Hard", 9);
            rt.RunFrame(1 / 60.0);
            FramesUntilTakenIn(rt);
            Assert.NotNull(rt.Prefs.SaveProblem);
            Assert.Equal(9, rt.Prefs.Get("1Hard"));
            // Retries come after a delay, not every frame, and the problem is logged once. Each save is let
            // reach the disk before the next frame, so the count does not hang on how soon a worker runs.
            for (int i = 0; i < 600; i++)
            {
                rt.Prefs.WaitForDisk();
                rt.RunFrame(1 / 60.0);
            }
            Assert.InRange(rt.Prefs.FailedSaves, 2, 5);
            Assert.Single(rt.Log.Lines, l => l.Contains("could not be saved"));

            storage.Fail = false;
            for (int i = 0; i < 600 && rt.Prefs.SaveProblem != null; i++) FramesUntilTakenIn(rt);
            Assert.Null(rt.Prefs.SaveProblem);
            Assert.Equal(9, OnDisk("1Hard"));

            // A last change before the end is on disk once the runtime is done, save under way or not.
            storage.Open.Reset();
            rt.Prefs.Set("1Hard", 10);
            rt.RunFrame(1 / 60.0);
            rt.Prefs.Set("1Hard", 11);
            storage.Open.Set();
        }
        Assert.Equal(11, OnDisk("1Hard"));
    }
}
