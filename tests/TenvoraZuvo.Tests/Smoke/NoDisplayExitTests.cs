using System.Diagnostics;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// Started where no window can open (a server reached over ssh), both programs say so in one line that names what is
/// needed and end with 1, instead of the windowing library's crash. Needs no display: it runs the built programs
/// with none.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NoDisplayExitTests
{
    [SkippableTheory]
    [InlineData(WindowSmoke.Game, null)]
    [InlineData(WindowSmoke.DevProgram, null)]
    [InlineData(WindowSmoke.Game, "")]
    [InlineData(WindowSmoke.DevProgram, ":9999")]
    public void WithoutADisplayTheProgramSaysSoInOneLineAndEndsWith1(string program, string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is looked for on Linux");
        var dir = Path.Combine(Path.GetTempPath(), "tz-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = WindowSmoke.StartInfo(program, ["--data-dir", Path.Combine(dir, "data")]);
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the program did not end without a display");
            }
            var lines = (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single(lines);
            Assert.EndsWith(RaylibHost.NoWindowLine("TenvoraZuvo"), line, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    // A local display is found by its socket file; any other name is asked over a connection.
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":12.0", "/tmp/.X11-unix/X12")]
    [InlineData("unix:3", "/tmp/.X11-unix/X3")]
    [InlineData("localhost:10.0", null)]
    [InlineData(":", null)]
    [InlineData(":x", null)]
    [InlineData("", null)]
    public void ALocalDisplayIsLookedForByItsSocketFile(string display, string? socket)
    {
        Assert.Equal(socket, RaylibHost.LocalDisplaySocket(display));
    }
}
