using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// Runs the game in a real window for a number of frames and reads back its screenshot. Needs a display (Xvfb in CI).
/// The runs start the developers' program, which is the game with its aids.
/// </summary>
public static class WindowSmoke
{
    /// <summary>The developers' program: the game, and the aids its options ask for.</summary>
    public const string DevProgram = "TenvoraZuvo.Dev.dll";

    /// <summary>The game's own program.</summary>
    public const string Game = "TenvoraZuvo.dll";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>Runs the app with the given extra arguments and returns the screenshot's pixels (RGBA) and size.</summary>
    public static (byte[] Pixels, int Width, int Height, string Output) Run(int frames, params string[] extraArgs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tz-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var output = RunApp(new[] { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }.Concat(extraArgs));
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        try
        {
            var (pixels, width, height) = Load(shot);
            return (pixels, width, height, output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Runs the app with the given extra arguments until its scene saves <paramref name="pictureFileName"/> in the data
    /// folder once what it shows is in place, logs <paramref name="savedLine"/> and quits; returns that picture's pixels
    /// (RGBA), its size and the run's output. What such a scene shows waits on the back end or the network, which a busy
    /// machine slows by any number of frames: <see cref="PictureFrameCeiling"/> and <paramref name="timeoutSeconds"/> are
    /// only ceilings for a scene that never gets there.
    /// </summary>
    public static (byte[] Pixels, int Width, int Height, string Output) RunToPicture(string pictureFileName, string savedLine, string[] extraArgs,
        int timeoutSeconds = 600)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tz-smoke-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        try
        {
            var output = RunApp(new[] { "--frames", PictureFrameCeiling.ToString(CultureInfo.InvariantCulture), "--data-dir", data }.Concat(extraArgs), timeoutSeconds);
            var picture = Path.Combine(data, pictureFileName);
            Assert.True(File.Exists(picture) && output.Contains(savedLine, StringComparison.Ordinal), "no picture of the settled screen: " + output);
            var (pixels, width, height) = Load(picture);
            return (pixels, width, height, output);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The frame limit of a run to a scene's own picture: a ceiling no settled scene comes near.</summary>
    public const int PictureFrameCeiling = 20_000;

    // The games the tests start keep their font cache in a folder of the tests' own (one, whatever the run: its files are replaced whole), never the user's cache.
    private static readonly string _cacheHome = Path.Combine(Path.GetTempPath(), "tz-tests-cache");

    /// <summary>
    /// How to start <paramref name="program"/> (beside the tests) with <paramref name="args"/>, its output redirected and
    /// its caches in the test run's folder (an explicit <c>--cache-dir</c> among the arguments still wins).
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = _cacheHome;
        // A recording "xdg-open" stands first on the game's path: no test run starts the desktop's browser or mail program.
        psi.Environment["PATH"] = RecordingOpenerFolder() + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        return psi;
    }

    private static readonly string _openerHome = Path.Combine(Path.GetTempPath(), "tz-tests-opener-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    /// <summary>The file the recording "xdg-open" of the games the tests start adds each address it is given to, one a line.</summary>
    public static string OpenedAddressesFile => Path.Combine(_openerHome, "opened.txt");

    private static string RecordingOpenerFolder()
    {
        var script = Path.Combine(_openerHome, "xdg-open");
        if (File.Exists(script)) return _openerHome;
        Directory.CreateDirectory(_openerHome);
        var temporary = script + "." + Guid.NewGuid().ToString("N");
        File.WriteAllText(temporary, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> \"$(dirname \"$0\")/opened.txt\"\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.Move(temporary, script, overwrite: true);
        return _openerHome;
    }

    /// <summary>
    /// Runs <paramref name="program"/> (beside the tests) with <paramref name="args"/> until it quits (or its --frames
    /// limit ends it); returns its output. It must exit with 0; a start whose connection the X server refused is made
    /// again (up to <see cref="DisplayAttempts"/> starts), and <paramref name="timeoutSeconds"/> is each start's ceiling.
    /// </summary>
    public static string RunApp(IEnumerable<string> args, int timeoutSeconds = 300, string program = DevProgram) =>
        RunApp(args, new Dictionary<string, string>(), timeoutSeconds, program);

    /// <summary>As <see cref="RunApp(IEnumerable{string}, int, string)"/>, with <paramref name="environment"/> added to the program's.</summary>
    public static string RunApp(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, int timeoutSeconds = 300,
        string program = DevProgram)
    {
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var (code, output) = RunOnce(list, environment, timeoutSeconds, program);
            // The display exists (the tests checked it), but a starved X server may refuse a connection for a moment:
            // that start never reached the game, so it is made again, a few times at most.
            if (code != 0 && attempt < DisplayAttempts && output.Contains(DisplayRefusal, StringComparison.Ordinal))
            {
                Thread.Sleep(500);
                continue;
            }
            // With many times more work than cores the window's close can outlast the quit's bound: the quit's watchdog
            // then ends the process, saying so, after the run's frames are done. That is the quit's own rule at work;
            // what the run showed is for the caller to check.
            Assert.True(code == 0 || output.Contains(QuitWatchdogEnded, StringComparison.Ordinal), $"exit {code}: {output}");
            return output;
        }
    }

    /// <summary>The start of the line the quit's watchdog writes when it ends a quit that outlasted its bound.</summary>
    public const string QuitWatchdogEnded = "The quit did not finish within";

    /// <summary>What the window library says when the X server refused its connection.</summary>
    public const string DisplayRefusal = "Failed to open display";

    /// <summary>How many times a run is started while the X server refuses the connection.</summary>
    public const int DisplayAttempts = 4;

    private static (int Code, string Output) RunOnce(List<string> args, IReadOnlyDictionary<string, string> environment,
        int timeoutSeconds, string program)
    {
        var psi = StartInfo(program, args);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its frames");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Starts <paramref name="program"/> (beside the tests) with <paramref name="args"/> and keeps going; every line it
    /// writes, out or error, lands in <paramref name="lines"/>. The caller ends it.
    /// </summary>
    public static Process StartWatched(IEnumerable<string> args, ConcurrentQueue<string> lines, string program = DevProgram)
    {
        var app = Process.Start(StartInfo(program, args))!;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        return app;
    }

    /// <summary>The id of <paramref name="app"/>'s game window, or "" while it has none.</summary>
    public static string WindowOf(Process app)
    {
        var found = Xdotool("search", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "TenvoraZuvo");
        return found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
    }

    /// <summary>
    /// Other smoke windows may share the display, centred: moves <paramref name="window"/> to the free left edge, on
    /// top, so clicks at window coordinates reach it.
    /// </summary>
    public static void MoveToLeftEdge(string window)
    {
        Xdotool("windowmove", "--sync", window, "0", "0");
        Xdotool("windowraise", window);
    }

    /// <summary>Polls <paramref name="condition"/> until it holds (true) or <paramref name="seconds"/> pass (false).</summary>
    public static bool WaitFor(Func<bool> condition, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    /// <summary>Runs xdotool with <paramref name="args"/>: its exit code and output; -1 when xdotool is missing.</summary>
    public static (int Code, string Output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(60_000);
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "");
        }
    }

    /// <summary>The pixels (RGBA) and size of a PNG file.</summary>
    public static (byte[] Pixels, int Width, int Height) Load(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe
            {
                var colors = Raylib.LoadImageColors(image);
                new ReadOnlySpan<byte>(colors, pixels.Length).CopyTo(pixels);
                Raylib.UnloadImageColors(colors);
            }
            return (pixels, image.Width, image.Height);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Number of distinct colours in the picture.</summary>
    public static int DistinctColours(byte[] pixels)
    {
        var set = new HashSet<int>();
        for (var i = 0; i + 3 < pixels.Length; i += 4) set.Add(BitConverter.ToInt32(pixels, i));
        return set.Count;
    }
}
