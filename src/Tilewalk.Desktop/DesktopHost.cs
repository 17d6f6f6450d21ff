using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tilewalk.Audio;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.SceneSetup;

namespace Tilewalk.Desktop;

/// <summary>
/// The window: opens it, runs the scene's frame loop (at the display's rate while anything moves,
/// asleep while nothing does), feeds it the pointer,
/// keys, focus and pause, draws it, and on any way out (window closed, time up, screenshot taken,
/// Ctrl+C) closes the window, the sound device and the player's data in order.
/// </summary>
internal sealed class DesktopHost
{
    private readonly HostOptions _options;
    private readonly ISceneBuilder _builder;
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private volatile bool _quitRequested;

    public DesktopHost(HostOptions options, ISceneBuilder builder, TextWriter stdout, TextWriter? stderr = null)
    {
        _options = options;
        _builder = builder;
        _stdout = stdout;
        _stderr = stderr ?? Console.Error;
    }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public int Run()
    {
        using var data = OpenData(_options.DataDir);
        var log = data.OpenLog();
        log.ConsoleShowsInfo = _options.Verbose;
        var random = _options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom();
        log.Info($"Tilewalk {AppVersion.Current} starting; data folder {data.Path}; random seed {random.Seed}");
        // The preference store opens while the window does, whose start (the graphics driver's) is most
        // of the wait; its fsyncs would otherwise come on top.
        var prefsOpening = Task.Run(() =>
        {
            long started = StartupPhases.LoadStarted();
            try
            {
                return OpenPreferences(data, log);
            }
            finally
            {
                StartupPhases.AlongsideEnded(started);
            }
        });

        using var signals = ListenForStop();
        var clock = new FrameClock();
        var scene = new Scene(clock, log);
        using var rx = RxSchedulers.Desktop(clock);
        using var http = new HttpService(scene.MainThread);

        // So do the scene's own stores (analytics).
        var storesOpening = _builder.StartOpening(data, _options.Settings, log, http, scene.MainThread);
        try
        {
            OpenWindow(data.Path, log);
            StartupPhases.End("window");
        }
        catch (HostException e)
        {
            storesOpening.Wait();
            // A store that cannot be opened is said first (its failure comes out of this wait), as when
            // it was opened before the window.
            prefsOpening.GetAwaiter().GetResult();
            log.ErrorInFileOnly(e.Message);
            throw;
        }
        SqlitePreferenceStore prefs;
        try
        {
            prefs = prefsOpening.GetAwaiter().GetResult();
        }
        catch (HostException)
        {
            Raylib.CloseWindow();
            throw;
        }
        StartupPhases.End("sqlite");
        IAudioBackend? audio = null;
        SceneRenderer? renderer = null;
        try
        {
            audio = RaylibAudio.Open(Path.Combine(ContentDirectory, "sounds"), log);
            StartupPhases.End("audio");
            renderer = new SceneRenderer(ContentDirectory, log);
            StartupPhases.End("renderer");
            scene.Audio = audio;
            scene.ViewportSize = RenderSize();
            using var rumble = new LinuxGamepadRumble(log, () => clock.UnscaledTime);
            new GameServices
            {
                Preferences = prefs,
                Random = random,
                Http = http,
                Log = log,
                Schedulers = rx,
                Rumble = rumble,
                UrlOpener = new SystemUrlOpener(_options.Settings.GetValueOrDefault("Links:Opener"), log),
                Links = Tilewalk.UI.LinkSettings.Read(_options.Settings),
            }.WireInto(scene);
            var context = new HostContext
            {
                ContentDirectory = ContentDirectory,
                DataDirectory = data.Path,
                Data = data,
                Log = log,
                Preferences = prefs,
                Random = random,
                Http = http,
                Schedulers = rx,
                Settings = _options.Settings,
            };
            _builder.Build(scene, context);
            StartupPhases.End("scene");
            if (_options.FaultAfter is { } faultAt)
                scene.CreateObject("InjectedFault").AddComponent<InjectedFault>(f => f.AfterSeconds = faultAt);
            return Loop(scene, clock, renderer, audio as RaylibAudio, log, data.Path);
        }
        catch (Exception e) when (e is not HostException)
        {
            // The whole story goes to the log file; the console gets one line from the caller. The
            // stores close cleanly on the way out, so what was saved stays saved.
            log.ErrorInFileOnly($"Tilewalk stopped by an unexpected failure: {e}");
            string what = $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
            throw new HostException($"stopped by an unexpected failure ({what}); details in {data.LogPath}");
        }
        finally
        {
            // Every way out passes here: the game stores what it still holds while the store is open.
            try
            {
                scene.NotifyQuit();
            }
            catch (Exception e)
            {
                log.Error($"Storing on the way out failed: {e}");
            }
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
            log.Info("Tilewalk closed");
        }
    }

    private static SqlitePreferenceStore OpenPreferences(DataFolder data, FileLog log)
    {
        try
        {
            return data.OpenPreferences(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Nothing in the folder has been changed: say so in one line rather than start without progress.
            string line = e is PreferenceStoreUnavailableException
                ? e.Message
                : $"the preference store {data.PreferencesPath} cannot be opened: {SqliteFiles.Describe(e)}";
            log.ErrorInFileOnly(line);
            throw new HostException(line);
        }
    }

    private static DataFolder OpenData(string? path)
    {
        try
        {
            return DataFolder.Open(GameIdentity.App, path);
        }
        catch (DataFolderInUseException e)
        {
            // A second copy leaves the folder exactly as the first one keeps it.
            throw new HostException(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OptionsException($"data folder \"{path ?? DataFolder.DefaultPath(GameIdentity.App)}\" cannot be used: {e.Message}");
        }
    }

    private void OpenWindow(string dataDir, FileLog log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Hidden until it stands where it was left, so it does not jump on screen.
        // Unpaced frames must not wait for the display's refresh either.
        var vsync = _options.Unpaced ? 0 : ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | vsync | ConfigFlags.HiddenWindow);
        // The remembered place is read beside the window's slow start (the graphics driver's).
        var reading = Task.Run(() => WindowMemory.Read(dataDir));
        using (XDisplay.EnsureReachable())
            WindowStartGuard.InitWindow(_options.Width, _options.Height, "Tilewalk", log, _stderr);
        if (!Raylib.IsWindowReady()) throw new HostException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / close panel)
        WindowIcon.Set(ContentDirectory, log);
        // The frame pacer times the loop itself: it sleeps while nothing moves, which raylib's own wait cannot.
        Raylib.SetTargetFPS(0);
        Raylib.SetMouseScale(1, 1);

        var remembered = WindowMemory.Judge(reading.GetAwaiter().GetResult(), Monitors(), log, dataDir);
        var opening = WindowOpening.Choose(remembered, _options);
        if (opening.Size is var (w, h) && (w != _options.Width || h != _options.Height)) Raylib.SetWindowSize(w, h);
        if (opening.Position is var (x, y)) Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (opening.Fullscreen) ToggleFullscreen();
    }

    private WindowPlacement? _windowed;

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static WindowPlacement CurrentWindowed()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y, false, Raylib.GetCurrentMonitor());
    }

    /// <summary>F11: borderless fullscreen on the window's monitor and back; the windowed place is kept for the way back and for next time.</summary>
    private void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = CurrentWindowed();
        Raylib.ToggleBorderlessWindowed();
    }

    private void RememberWindow(string dataDir, ILog log)
    {
        // A minimised window has no place worth keeping; the last one stays.
        if (Raylib.IsWindowMinimized()) return;
        bool full = IsFullscreen;
        var place = full && _windowed is { } w ? w with { Fullscreen = true, Monitor = Raylib.GetCurrentMonitor() } : CurrentWindowed();
        WindowMemory.Save(dataDir, place, log);
    }

    private int Loop(Scene scene, FrameClock clock, SceneRenderer renderer, RaylibAudio? audio, ILog log, string dataDir)
    {
        try
        {
            return RunFrames(scene, clock, renderer, audio, log);
        }
        finally
        {
            RememberWindow(dataDir, log);
        }
    }

    private int RunFrames(Scene scene, FrameClock clock, SceneRenderer renderer, RaylibAudio? audio, ILog log)
    {
        var script = new PointerScript(_options.Clicks);
        var driver = _builder.PointerDriver;
        // Scripted and self-playing runs keep the full frame rate, so they play the same every time.
        bool automated = driver != null || _options.Clicks.Count > 0;
        var pad = new RaylibGamepad();
        var padKeys = new GamepadKeys();
        var glfw = GlfwBridge.TryOpen(why => log.Info($"Waiting by polling: {why}"));
        // Scripted and self-playing runs drive the pointer themselves.
        if (glfw != null && !automated) PointerEvents.Install(glfw, WindowHandle());
        using var device = new RaylibFrameDevice(audio == null ? null : audio.Update, pad.State, glfw,
            () => pad.Connected ? RaylibFrameDevice.PadWaitSeconds : audio?.StreamsMusic == true ? RaylibFrameDevice.MusicWaitSeconds : double.PositiveInfinity);
        scene.MainThread.Posted = device.Wake;
        if (scene.Services.TryGet<RxSchedulers>() is { } rx)
        {
            rx.Main.Scheduled = device.Wake;
            scene.AddWakeSource(() => rx.Main.SecondsUntilDue);
        }
        // The moments the options name come on time even while the loop sleeps.
        if (_options.Screenshot != null) scene.AddWakeSource(() => _options.ScreenshotAfter - clock.UnscaledTime);
        if (_options.QuitAfter is { } quitAt) scene.AddWakeSource(() => quitAt - clock.UnscaledTime);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double frameSeconds = 1.0 / (hz is > 0 and <= 500 ? hz : 60);
        var pacer = new FramePacer(device, frameSeconds);
        // Unpaced, the game clock moves one display frame a frame whatever the wall clock says.
        float? fixedStep = _options.Unpaced ? (float)frameSeconds : null;

        bool focused = Raylib.IsWindowFocused();
        bool minimised = Raylib.IsWindowMinimized();
        ulong lastPicture = 0;
        var lastRender = Vector2.Zero;
        bool first = true;
        while (!_quitRequested && !device.CloseRequested && !Raylib.WindowShouldClose())
        {
            float dt = fixedStep ?? pacer.BeginFrame();
            bool windowChanged = first;

            // Window events reach the scene as its focus and pause notifications.
            bool f = Raylib.IsWindowFocused();
            if (f != focused) { focused = f; windowChanged = true; scene.NotifyFocus(f); }
            bool m = Raylib.IsWindowMinimized();
            if (m != minimised)
            {
                minimised = m;
                windowChanged = true;
                log.Info(m ? "Window minimised: game paused" : "Window restored: game resumed");
                scene.NotifyPause(m);
            }

            if (device.QuitTyped)
            {
                // The desktop's quit, the same clean way out as the close button.
                log.Info("Ctrl+Q: quitting");
                return 0;
            }
            foreach (var key in device.Presses)
            {
                if (key == KeyboardKey.F11) ToggleFullscreen();
                else if (KeyNames.Of(key) is { } name) scene.Input.PressKey(name);
            }
            foreach (var key in device.Releases)
                if (KeyNames.Of(key) is { } name) scene.Input.ReleaseKey(name);
            device.Presses.Clear();
            device.Releases.Clear();
            padKeys.Update(pad, scene.Input);

            clock.Advance(dt);
            var render = RenderSize();
            scene.ViewportSize = render;
            var (held, pos, window) = DevicePointer(render);
            (held, pos) = script.Apply(clock.UnscaledTime, held, pos);
            if (driver != null) (held, pos) = driver.Drive(dt, render, window);
            // Every press, release and move since the last frame, then where the pointer is now.
            if (PointerEvents.Installed && !automated)
                foreach (var (h, p) in PointerEvents.Take()) scene.Input.SetPointer(h, ScreenMapping.WindowToRender(p, window, render));
            PointerEvents.Clear();
            scene.Input.SetPointer(held, ScreenMapping.WindowToRender(pos, window, render));
            scene.Step();
            audio?.Update();
            if (driver?.Outcome is { } outcome)
            {
                (outcome.ExitCode == 0 ? _stdout : _stderr).WriteLine(outcome.Message);
                log.Info(outcome.Message);
                return outcome.ExitCode;
            }

            // Drawn only when the picture differs from the one on screen.
            ulong picture = PictureFingerprint.Of(scene);
            bool shot = _options.Screenshot != null && clock.UnscaledTime >= _options.ScreenshotAfter - 1e-4f;
            bool changed = picture != lastPicture || render != lastRender;
            if (changed || windowChanged || shot)
            {
                Raylib.BeginDrawing();
                renderer.Draw(scene, render);
                if (shot) SaveScreenshot(_options.Screenshot!, render, log);
                Raylib.EndDrawing();
                device.FramePolled = true;
                lastPicture = picture;
                lastRender = render;
            }
            first = false;

            if (_options.ReportStartup)
            {
                // The process's start is read first, so the whole is taken at the moment the last phase ends:
                // a slow read of it under load would otherwise fall between the phases and the whole.
                var processStart = Process.GetCurrentProcess().StartTime;
                StartupPhases.End("first-frame");
                double ms = (DateTime.Now - processStart).TotalMilliseconds;
                foreach (string line in StartupPhases.Lines(ms)) _stdout.WriteLine(line);
                return 0;
            }
            if (shot) return 0;
            if (_options.QuitAfter is { } q && clock.UnscaledTime >= q - 1e-4f) return 0;
            if (fixedStep != null) device.Wait(0, wakeOnInput: false);
            else pacer.EndFrame(scene, changed || automated, background: !automated && (!focused || minimised));
        }
        return 0;
    }

    private static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    private static Vector2 RenderSize() => new(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    /// <summary>The left mouse button or the first touch, in window coordinates, with the window's size in them.</summary>
    private static (bool Held, Vector2 Position, Vector2 Window) DevicePointer(Vector2 render)
    {
        // The pointer comes in the window system's coordinates: points on macOS, pixels elsewhere.
        var window = OperatingSystem.IsMacOS()
            ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
            : render;
        Raylib.SetMouseScale(1, 1);
        bool touch = Raylib.GetTouchPointCount() > 0;
        var raw = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool held = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        return (held, raw, window);
    }

    /// <summary>Saves what was drawn this frame, at the size it was drawn (raylib's own screen grab goes by the window size, which a high-DPI resize gets wrong).</summary>
    private static unsafe void SaveScreenshot(string path, Vector2 render, ILog log)
    {
        Rlgl.DrawRenderBatchActive();
        int w = (int)render.X, h = (int)render.Y;
        var image = new Raylib_cs.Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) throw new HostException($"the screenshot could not be written to {path}");
            log.Info($"Screenshot saved to {path} ({w}x{h})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"the screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private IDisposable ListenForStop()
    {
        void Stop(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            _quitRequested = true;
        }
        var regs = new List<PosixSignalRegistration>
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
        };
        if (!OperatingSystem.IsWindows()) regs.Add(PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop));
        return new Registrations(regs);
    }

    private sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
        }
    }
}

/// <summary>Throws in a frame at a set moment of game time, so tests can watch the program meet a fault it did not expect.</summary>
internal sealed class InjectedFault : Component
{
    public float AfterSeconds;

    /// <summary>It asks for the frame it throws in.</summary>
    protected override bool IsStill => true;

    protected override void OnUpdate()
    {
        if (Scene.Clock.UnscaledTime >= AfterSeconds)
            throw new InvalidOperationException($"fault injected at {AfterSeconds} s of game time");
        Scene.RequestFrameIn(AfterSeconds - Scene.Clock.UnscaledTime);
    }
}

/// <summary>The host cannot go on (no display, a screenshot that cannot be written); one line, exit code 1.</summary>
internal sealed class HostException(string message) : Exception(message);

/// <summary>Replays scripted presses through the same path as the device pointer.</summary>
internal sealed class PointerScript(IReadOnlyList<ScriptedClick> clicks)
{
    public (bool Held, Vector2 Position) Apply(float time, bool held, Vector2 position)
    {
        foreach (var c in clicks)
        {
            if (time >= c.AtSeconds && time < c.AtSeconds + ScriptedClick.HoldSeconds) return (true, c.Position);
            // One frame after the release at the same place, so the press ends over what it began on.
            if (time >= c.AtSeconds + ScriptedClick.HoldSeconds && time < c.AtSeconds + ScriptedClick.HoldSeconds + 0.1f && !held)
                return (false, c.Position);
        }
        return (held, position);
    }
}
