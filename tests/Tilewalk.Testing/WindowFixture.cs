using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Tilewalk.RunKit;

namespace Tilewalk.Testing;

/// <summary>
/// A display for the window tests: the one in DISPLAY, or an Xvfb this fixture starts on a free display
/// number and stops at the end. Also finds the built program, and runs it with a loopback probe page and
/// collector of its own, so that nothing a window test starts talks to anything beyond this machine.
/// Every process it starts dies with the test host, however that ends.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly VirtualDisplay? _xvfb;

    public WindowFixture()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string xvfb = WindowFactAttribute.FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb); window tests need a display");
            _xvfb = VirtualDisplay.Start(xvfb);
            display = _xvfb.Display;
        }
        Display = display;
        Program = FindProgram();
        GameExe = Environment.GetEnvironmentVariable(GameExeVariable) is { Length: > 0 } exe ? exe : null;
        if (GameExe != null && !File.Exists(GameExe)) throw new FileNotFoundException($"{GameExeVariable} names no file: {GameExe}");
        Endpoints = new LoopbackEndpoints();
        LoopbackSettings = Endpoints.EnvironmentFor(GameExe ?? Program);
    }

    /// <summary>The probe page and collector every run is pointed at.</summary>
    public LoopbackEndpoints Endpoints { get; }

    /// <summary>The settings (as environment variables) that send each run's requests to <see cref="Endpoints"/>; a test's own win over them.</summary>
    public IReadOnlyDictionary<string, string> LoopbackSettings { get; }

    public string Display { get; }
    public string Program { get; }

    /// <summary>Names a published players' build (.ci/run sets it to the native executable) that <see cref="Start"/> runs instead of <see cref="Program"/> through dotnet.</summary>
    public const string GameExeVariable = "TILEWALK_GAME_EXE";

    public string? GameExe { get; }

    /// <summary>The desktop program of the same build configuration as these tests.</summary>
    internal static string FindProgram()
    {
        string here = AppContext.BaseDirectory;
        string? root = Repository.FindRoot(here);
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        if (root != null)
        {
            string own = Path.Combine(root, "src", "Tilewalk.Desktop", "bin", config, "net10.0", "Tilewalk.Desktop.dll");
            if (File.Exists(own)) return own;
        }
        string copy = Path.Combine(here, "Tilewalk.Desktop.dll");
        if (File.Exists(copy)) return copy;
        throw new FileNotFoundException("the built Tilewalk.Desktop.dll was not found");
    }

    public sealed record Run(int ExitCode, string Stdout, string Stderr, string DataDir)
    {
        public string Log => File.Exists(Path.Combine(DataDir, "tilewalk.log")) ? File.ReadAllText(Path.Combine(DataDir, "tilewalk.log")) : "";
    }

    /// <summary>Runs the program to its end, within <paramref name="timeout"/>.</summary>
    public Run Start(string dataDir, TimeSpan timeout, Action<Process>? whileRunning = null, params string[] args) =>
        Start(dataDir, timeout, whileRunning, new Dictionary<string, string>(), args);

    /// <summary>Runs the program to its end with extra environment variables (settings such as TILEWALK_Ads__SdkKey).</summary>
    public Run Start(string dataDir, TimeSpan timeout, Action<Process>? whileRunning, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(GameExe ?? DotnetHost.Path())
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (GameExe == null) psi.ArgumentList.Add(Program);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        // It names the program under test, not a setting of the game's (whose variables share its prefix).
        psi.Environment.Remove(GameExeVariable);
        foreach (var (k, v) in LoopbackSettings) psi.Environment[k] = v;
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = TiedProcess.Start(psi);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeout.TotalSeconds} s; output so far:\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new Run(p.ExitCode, stdout.ToString(), stderr.ToString(), dataDir);
    }

    public void Dispose()
    {
        Endpoints.Dispose();
        _xvfb?.Dispose();
    }
}

/// <summary>
/// A window test: skipped, with the reason, only where no display can be had at all. Where window tests
/// must run (<see cref="MustRunVariable"/>, which .ci/run sets, or CI) a missing display fails them.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Set to 1 by .ci/run: a run that cannot open a window must not pass by skipping.</summary>
    public const string MustRunVariable = "WINDOW_TESTS_MUST_RUN";

    public WindowFactAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "")
    {
        Skip = SkipReason(Environment.GetEnvironmentVariable, FindXvfb);
        // The test command's plain output names skipped tests but not why; the name carries the reason.
        if (Skip != null) DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{test} (skipped: {Skip})";
    }

    internal static string? SkipReason(Func<string, string?> environment, Func<string?> findXvfb)
    {
        bool hasDisplay = !string.IsNullOrEmpty(environment("DISPLAY"));
        bool mustRun = environment(MustRunVariable) is { Length: > 0 } v && v != "0";
        bool onCi = !string.IsNullOrEmpty(environment("CI"));
        if (hasDisplay || mustRun || onCi || findXvfb() != null) return null;
        return "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
    }

    internal static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator))
        {
            string p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A window test with a table of cases; skipped or failed exactly as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "")
    {
        Skip = WindowFactAttribute.SkipReason(Environment.GetEnvironmentVariable, WindowFactAttribute.FindXvfb);
        if (Skip != null) DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{test} (skipped: {Skip})";
    }
}

/// <summary>
/// The window tests share one display and run one at a time. xunit reads a collection's definition only
/// from the test assembly itself, so each project with window tests declares it:
/// <c>[CollectionDefinition(WindowCollection.Name)] public sealed class WindowTestsShareADisplay : ICollectionFixture&lt;WindowFixture&gt;;</c>
/// </summary>
public static class WindowCollection
{
    public const string Name = "Window";
}
