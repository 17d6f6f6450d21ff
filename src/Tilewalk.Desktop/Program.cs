/*
 * Takes the program from its command line to an exit code. Main sets up the native heap and passes
 * the console streams to Run, which loads the options, answers help or stats at once, or else
 * picks a scene and hands it to DesktopHost. The expected kinds of failure end as one line on
 * stderr and a code: 2 for options, 1 for the host or an unreadable database, and the content
 * exception's own code. Other exceptions pass through to the caller.
 */
using Tilewalk.Content;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupPhases.MainEntered();
        NativeHeap.MapLargeBlocksApart();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>The whole program; bad options and settings end here with one line and exit code 2.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, IDictionary<string, string?>? environment = null)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Load(args, AppContext.BaseDirectory, environment);
            StartupPhases.End("settings");
        }
        catch (OptionsException e)
        {
            stderr.WriteLine($"tilewalk: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(HostOptions.Usage);
            return 0;
        }
        // This returns before a scene or host is built, and outside the try below: what PrintStats
        // does not catch itself leaves Run.
        if (options.Stats) return PrintStats(options, stdout, stderr);
        try
        {
            var scene = ChooseScene(options);
            StartupPhases.End("content");
            return new DesktopHost(options, scene, stdout, stderr).Run();
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"tilewalk: {e.Message}");
            return ContentException.ExitCode;
        }
        catch (OptionsException e)
        {
            stderr.WriteLine($"tilewalk: {e.Message}");
            return 2;
        }
        catch (HostException e)
        {
            stderr.WriteLine($"tilewalk: {e.Message}");
            return 1;
        }
    }

    /// <summary>The summary of analytics.db in the data folder; no database is not a failure.</summary>
    internal static int PrintStats(HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Made absolute so that the error line names the real folder even when DataDir is relative
        // to the working directory.
        string folder = Path.GetFullPath(options.DataDir ?? DataFolder.DefaultPath(GameIdentity.App));
        try
        {
            stdout.Write(AnalyticsSummary.Describe(folder, options.Settings).Text);
            return 0;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tilewalk: the analytics database in {folder} cannot be read: {SqliteFiles.Describe(e)}");
            return 1;
        }
    }

    /// <summary>The one place that picks what the window shows: the game, or with <c>--demo</c> the demo board.</summary>
    internal static ISceneBuilder ChooseScene(HostOptions options) =>
        options.Demo ? new DemoScene() : new GameSceneBuilder(DesktopHost.ContentDirectory, options.Autoplay, options.AutoplayHints);
}
