using System.Diagnostics;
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
    /// Runs <paramref name="program"/> (beside the tests) with <paramref name="args"/> until it quits (or its --frames
    /// limit ends it); returns its output. It must exit with 0.
    /// </summary>
    public static string RunApp(IEnumerable<string> args, int timeoutSeconds = 120, string program = DevProgram)
    {
        var app = Path.Combine(AppContext.BaseDirectory, program);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its frames");
        }
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        return output;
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
