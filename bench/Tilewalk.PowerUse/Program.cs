using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tilewalk;
using Tilewalk.RunKit;

namespace Tilewalk.PowerUse;

/// <summary>
/// CPU use of the game on a level where nothing moves, side by side in one run with a minimal raylib
/// loop that redraws seven rounded tiles and one line of text at 60 frames a second. Both start
/// together; CPU time is counted over 20 s after the first 10 s (start-up and the loading screen
/// left out). Needs a display: <c>xvfb-run -a dotnet run -c Release --project bench/Tilewalk.PowerUse</c>.
/// The game should use at most a hundredth of the loop's CPU time; the exit code says whether it did.
/// The game's connectivity probe (every 3 s) is answered by a small server on loopback, as a machine
/// with a network would answer it, so nothing leaves the machine and the game idles as it would there.
/// </summary>
public static class Program
{
    public const double Goal = 0.01;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "minimal-loop") return MinimalLoop.Run();
        double warmup = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        double span = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        return Measure(warmup, span);
    }

    private static int Measure(double warmup, double span)
    {
        string here = AppContext.BaseDirectory;
        string game = FindGame(here);
        string data = Directory.CreateTempSubdirectory("tilewalk-power-").FullName;
        // The game's probe page and collector are on this machine while it is measured.
        using var endpoints = new LoopbackEndpoints();
        _gameEnvironment = endpoints.EnvironmentFor(game);
        try
        {
            // Level 1 shows the tutorial hand, which moves; playing it once leaves the still level 2.
            using var first = Start(game, "--data-dir", data, "--autoplay", "1", "--seed", "4");
            if (!first.WaitForExit(120_000) || first.ExitCode != 0)
            {
                Console.Error.WriteLine("the game could not play its first level to set up a still level");
                return 2;
            }

            using var loop = Start(Path.Combine(here, "Tilewalk.PowerUse.dll"), "minimal-loop");
            using var tilewalk = Start(game, "--data-dir", data, "--seed", "4");
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            var loop0 = Cpu(loop);
            var game0 = Cpu(tilewalk);
            Thread.Sleep(TimeSpan.FromSeconds(span));
            var loopUsed = Cpu(loop) - loop0;
            var gameUsed = Cpu(tilewalk) - game0;
            Stop(loop);
            Stop(tilewalk);

            double ratio = gameUsed.TotalSeconds / Math.Max(1e-9, loopUsed.TotalSeconds);
            Console.WriteLine($"CPU time over {span:F0} s, after the first {warmup:F0} s:");
            Console.WriteLine($"  minimal raylib loop, 7 rounded tiles + 1 text line at 60 fps: {loopUsed.TotalSeconds:F2} s ({100 * loopUsed.TotalSeconds / span:F1} % of a core)");
            Console.WriteLine($"  tilewalk on a still level:                                   {gameUsed.TotalSeconds:F3} s ({100 * gameUsed.TotalSeconds / span:F2} % of a core)");
            Console.WriteLine($"  ratio {ratio:F3} (goal at most {Goal:F2}): {(ratio <= Goal ? "met" : "NOT met")}");
            return ratio <= Goal ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string FindGame(string here)
    {
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
        string config = here.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string path = Path.Combine(dir?.FullName ?? ".", "src", "Tilewalk.Desktop", "bin", config, "net10.0", "Tilewalk.Desktop.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"the built game was not found at {path}");
    }

    private static IReadOnlyDictionary<string, string> _gameEnvironment = new Dictionary<string, string>();

    private static Process Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in _gameEnvironment) psi.Environment[k] = v;
        // Both die with the bench, however it ends.
        var p = TiedProcess.Start(psi);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static TimeSpan Cpu(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit(10_000);
    }
}

/// <summary>The yardstick: raylib's plainest loop, drawing what a small level looks like, 60 times a second.</summary>
internal static class MinimalLoop
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The game's own default window, so both sides fill the same pixels.
        Raylib.InitWindow((int)GameIdentity.DefaultViewport.X, (int)GameIdentity.DefaultViewport.Y, "Minimal raylib loop");
        Raylib.SetTargetFPS(60);
        var background = new Color(14, 18, 26, 255);
        var tile = new Color(53, 61, 77, 255);
        var text = new Color(199, 207, 224, 255);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            for (int i = 0; i < 7; i++)
                Raylib.DrawRectangleRounded(new Rectangle(190, 230 + i * 86, 76, 76), 0.22f, 8, tile);
            Raylib.DrawText("LEVEL 2", 200, 80, 44, text);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
