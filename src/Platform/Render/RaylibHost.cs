using Raylib_cs;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// The desktop window: a resizable, phone-shaped Raylib window running the frame loop at the target rate.
/// Escape is the back key (it does not close the window). Minimising or leaving the window pauses the app;
/// F9 toggles the pause by hand. With --frames N it stops after N frames and, with --screenshot, saves the last one;
/// <see cref="ScreenCapture"/> asks for other frames.
/// All Raylib calls stay on the thread that calls <see cref="Run"/>.
/// </summary>
public static class RaylibHost
{
    /// <summary>Opens the window, lets <paramref name="buildScene"/> fill the scene, and runs frames until quit. Returns the exit code.</summary>
    public static int Run(HostOptions options, Action buildScene) => Run(options, buildScene, null);

    /// <summary>
    /// As <see cref="Run(HostOptions, Action)"/>; the close request (or the frame loop's end) arms <paramref name="quit"/>,
    /// so the shutdown from there on is bounded, and each part of it is named to it.
    /// </summary>
    public static int Run(HostOptions options, Action buildScene, QuitWatchdog? quit) => Run(options, buildScene, quit, null);

    /// <summary>
    /// As <see cref="Run(HostOptions, Action, QuitWatchdog?)"/>; <paramref name="whileWindowOpens"/> runs on this thread
    /// once the engine has started, just before the window opens, to start the work the first frame needs on workers.
    /// </summary>
    public static int Run(HostOptions options, Action buildScene, QuitWatchdog? quit, Action? whileWindowOpens)
    {
        var input = new RaylibInputSource();
        var clock = new StopwatchClock();
        var trimmer = NativeHeapTrimmer.ForProcess();
        options.UrlOpener ??= new SystemUrlOpener();
        EngineRuntime.Start(options, clock, input);
        // Without a display the windowing library fails inside the window's opening and takes the process down with
        // it; the program says why in one line and ends with 1 before anything else starts.
        if (!HasDisplay())
        {
            SayNoWindow(options);
            EngineRuntime.Shutdown();
            return 1;
        }
        // The workers start as the window opens, which runs almost no managed code: started earlier, their first use
        // of the program's code would compete with the engine's start on this thread. The regular and bold faces draw
        // the first frame's text: their glyphs are rasterised, or read from the cache, meanwhile.
        FontAtlas.Prepare(options.ResolveCacheDirectory(), FontLocator.DefaultFontPath, FontLocator.BoldFontPath);
        // So is the windowing library's symbol table, which the input hooks read once the window is open.
        GlfwInputHooks.Prepare();
        whileWindowOpens?.Invoke();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.ApplicationName);
        if (!Raylib.IsWindowReady())
        {
            SayNoWindow(options);
            StartupWorker.FirstFramePresented();
            EngineRuntime.Shutdown();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        input.Attach();
        Raylib.SetTargetFPS(options.TargetFps);
        using var renderer = new RaylibRenderer();
        var exitCode = 0;
        try
        {
            // The scene's work for later (the first preferences write) waits until the first frame is on screen: the
            // frame loop's FirstFrame signal lets it go. Skia's start goes first: the frames after draw with it.
            StartupWorker.HoldUntilFirstFrame();
            SkiaStart.Prepare();
            buildScene();
            var frames = 0;
            var manualPause = false;
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                EngineRuntime.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (Raylib.IsKeyPressed(KeyboardKey.F9)) manualPause = !manualPause;
                EngineRuntime.SetPaused(manualPause || Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
                var last = options.Frames != null && frames + 1 >= options.Frames;
                // The key listener starts with the first frame's signal, at the second frame's start: nothing can have
                // been typed before the window showed, and a run that ends after one frame opens no X connection,
                // thread or pool for it.
                if (frames == 1) input.FirstFramePresented();
                FrameLoop.RunFrame(list =>
                {
                    Raylib.BeginDrawing();
                    renderer.Render(list);
                    Raylib.EndDrawing();
                    if (frames == 0) LogFirstFrame();
                    if (frames == 0) FontAtlas.FirstFramePresented();
                    if (ScreenCapture.TakePending() is { } requested) SaveScreenshot(requested);
                    if (last && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
                    if (last) LogDraws(list);
                    foreach (var path in FrameCapture.TakePending()) SaveScreenshot(path);
                });
                frames++;
                trimmer.Tick(clock.Now);
                if (last) break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Frame loop stopped: " + e);
            exitCode = 1;
        }
        finally
        {
            // A loop that ended before its first frame holds nothing back.
            StartupWorker.FirstFramePresented();
            quit?.Arm();
            EngineRuntime.Shutdown(quit);
            quit?.Enter("closing the window");
            renderer.Dispose();
            input.Detach();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>The line both programs end with when their window cannot open.</summary>
    public static string NoWindowLine(string applicationName) =>
        applicationName + " could not open its window: no display was found. Start it in a desktop session, or under xvfb-run.";

    // On Linux the window needs a display: with neither DISPLAY nor WAYLAND_DISPLAY there is none, and the windowing
    // library reaches it through X11 only (a Wayland session serves it through XWayland's DISPLAY), so the X server
    // must answer. A local display's socket file that takes a connection is enough to go on (no X handshake before
    // the window's own); a file left behind by a server that has gone counts as none, since the windowing library
    // crashes the process when it cannot open the display. Any other display is asked once. The other systems always
    // have their own.
    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
        if (LocalDisplaySocket(display) is { } socket && File.Exists(socket)) return LocalSocketAnswers(socket);
        return X11KeyListener.CanConnect();
    }

    /// <summary>
    /// Whether something listens on the local socket file at <paramref name="path"/>: false when the connection is
    /// refused or the file is gone; true when it is taken, or when the answer cannot be told (the window then tries).
    /// </summary>
    internal static unsafe bool LocalSocketAnswers(string path)
    {
        const int afUnix = 1;
        const int sockStreamNonBlockCloexec = 1 | 0x800 | 0x80000;
        const int econnrefused = 111;
        const int enoent = 2;
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        // sockaddr_un: the family, then the path of at most 107 bytes and its terminating zero.
        if (name.Length > 107) return true;
        int fd;
        try
        {
            fd = UnixSocket(afUnix, sockStreamNonBlockCloexec, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        if (fd < 0) return true;
        try
        {
            var address = stackalloc byte[110];
            new Span<byte>(address, 110).Clear();
            address[0] = afUnix;
            name.CopyTo(new Span<byte>(address + 2, name.Length));
            if (UnixConnect(fd, address, (uint)(2 + name.Length + 1)) == 0) return true;
            var error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            return error is not (econnrefused or enoent);
        }
        finally
        {
            _ = UnixClose(fd);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "socket", SetLastError = true)]
    private static extern int UnixSocket(int domain, int type, int protocol);

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "connect", SetLastError = true)]
    private static extern unsafe int UnixConnect(int fd, byte* address, uint length);

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "close")]
    private static extern int UnixClose(int fd);

    /// <summary>The socket file of a local X display named like ":0", ":1.0" or "unix:2"; null for any other name.</summary>
    internal static string? LocalDisplaySocket(string? display)
    {
        if (string.IsNullOrEmpty(display)) return null;
        var colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix")) return null;
        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) number = number[..dot];
        if (number.Length == 0) return null;
        foreach (var c in number)
            if (!char.IsAsciiDigit(c)) return null;
        return "/tmp/.X11-unix/X" + number;
    }

    private static void SayNoWindow(HostOptions options)
    {
        var line = NoWindowLine(options.ApplicationName);
        EngineLog.Error(line);
        // The log may keep to its file; the one who started the program still reads why it ended.
        if (!EngineLog.ConsoleEnabled) Console.Error.WriteLine(line);
    }

    // The start-up benchmark reads this line beside the bare window's: the moment, in Unix milliseconds, then the
    // processor time the process has spent so far (every thread), read after the moment so the reading costs it nothing.
    private static void LogFirstFrame() =>
        LogFirstFrame(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Environment.CpuUsage.TotalTime.TotalMilliseconds);

    /// <summary>
    /// Writes the first-frame line with the moment and processor time the caller read. The line is formatted and
    /// written on the start-up worker, not the calling (main) thread: the console's first use with its encoding and
    /// the time stamp's format cost that thread about 90 ms right after the first frame.
    /// </summary>
    internal static void LogFirstFrame(long at, double cpu) =>
        EngineLog.WriteOffThread(LogLevel.Info, static m => FormattableString.Invariant($"First frame presented at {m.At}, processor time {m.Cpu:0.0} ms"), new FirstFrameMoment(at, cpu));

    private sealed record FirstFrameMoment(long At, double Cpu);

    // The frame benchmark reads this line to give its bare window as many draws of each sort as the last frame had.
    // Counted here, written off this thread like the first frame's line: in a one-frame run it would otherwise be the
    // console's first use on this thread, right after that frame.
    internal static void LogDraws(DrawList list)
    {
        var texts = 0;
        var shapes = 0;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind == DrawCommandKind.Text) texts++;
            else if (cmd.Kind is not (DrawCommandKind.PushClip or DrawCommandKind.PopClip)) shapes++;
        }
        EngineLog.WriteOffThread(LogLevel.Info, static c => FormattableString.Invariant($"Last frame drew {c.Shapes} shapes and {c.Texts} texts"), new DrawCounts(shapes, texts));
    }

    private sealed record DrawCounts(int Shapes, int Texts);

    // TakeScreenshot would keep only the file name and write into the working folder; export the image instead.
    private static void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path)) EngineLog.Error("Screenshot could not be written: " + path);
            else EngineLog.Info("Screenshot written: " + path);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
