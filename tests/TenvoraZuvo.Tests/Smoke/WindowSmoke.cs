using System.Diagnostics;
using Raylib_cs;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>Runs the game in a real window for a number of frames and reads back its screenshot. Needs a display (Xvfb in CI).</summary>
public static class WindowSmoke
{
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>Runs the app with the given extra arguments and returns the screenshot's pixels (RGBA) and size.</summary>
    public static (byte[] Pixels, int Width, int Height, string Output) Run(int frames, params string[] extraArgs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tz-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var app = Path.Combine(AppContext.BaseDirectory, "TenvoraZuvo.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }.Concat(extraArgs))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its frames");
        }
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        try
        {
            var image = Raylib.LoadImage(shot);
            try
            {
                var pixels = new byte[image.Width * image.Height * 4];
                unsafe
                {
                    var colors = Raylib.LoadImageColors(image);
                    new ReadOnlySpan<byte>(colors, pixels.Length).CopyTo(pixels);
                    Raylib.UnloadImageColors(colors);
                }
                return (pixels, image.Width, image.Height, output);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Number of distinct colours in the picture.</summary>
    public static int DistinctColours(byte[] pixels)
    {
        var set = new HashSet<int>();
        for (var i = 0; i + 3 < pixels.Length; i += 4) set.Add(BitConverter.ToInt32(pixels, i));
        return set.Count;
    }
}
