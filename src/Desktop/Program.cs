using Ferrowind.Engine;

namespace Ferrowind.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.Current.Mark("main");
        return Run(args, Console.Out, Console.Error, warmCode: true);
    }

    /// <summary>The whole program behind its streams: 0 done, 1 a failure at run time, 2 a bad command line or a missing scene.</summary>
    /// <param name="warmCode">A process of its own (not a test's host): the run compiles what the last run of its kind compiled, ahead of its first call.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool warmCode = false)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            error.WriteLine($"Ferrowind: {parsed.Error}");
            error.WriteLine("Run 'Ferrowind --help' for the options.");
            return 2;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }
        // A folder the player named that cannot hold records is the player's to fix, before anything is played.
        if (o.DataDir != null && StorageFiles.Real.FolderProblem(o.DataDir) is { } problem)
        {
            error.WriteLine($"Ferrowind: --data-dir '{o.DataDir}' cannot hold records: {problem}");
            return 2;
        }
        // Compiling is the largest single cost of a headless run's first seconds and of the way to the menu: a background
        // thread does it from a profile of the last run, before the load and the frame loop need the code.
        if (warmCode) CompileProfile.Start(o);
        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            error.WriteLine($"Ferrowind: {noDisplay}");
            return 1;
        }
        // After the display check, which loads the X library: loading it while the pool holds the loader for the GL
        // driver made that check wait for the driver (5-36 ms against 3-5).
        if (warmCode && !o.Headless) GlPreload.Start();
        try
        {
            if (o.Headless && o.Replay != null) return HeadlessHost.Verify(o, output, error);
            return o.Headless ? HeadlessHost.Run(o, output, error) : WindowHost.Run(o);
        }
        catch (LaunchException e)
        {
            error.WriteLine($"Ferrowind: {e.Message}");
            return 2;
        }
        finally
        {
            // The profile is written and sealed here, not at the process's exit, where its check could not follow it
            // (the window has done so at its first frame).
            if (warmCode) CompileProfile.Stop();
        }
    }
}
