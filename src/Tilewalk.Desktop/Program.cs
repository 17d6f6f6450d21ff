using Tilewalk.Content;

namespace Tilewalk.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program; bad options and settings end here with one line and exit code 2.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, IDictionary<string, string?>? environment = null)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Load(args, AppContext.BaseDirectory, environment);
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
        try
        {
            return new DesktopHost(options, ChooseScene(options), stdout, stderr).Run();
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

    /// <summary>The one place that picks what the window shows: the game, or with <c>--demo</c> the demo board.</summary>
    internal static ISceneBuilder ChooseScene(HostOptions options) =>
        options.Demo ? new DemoScene() : new GameSceneBuilder(DesktopHost.ContentDirectory, options.Autoplay, options.AutoplayHints);
}
