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
            var (exitCode, lines) = RunWithDisplay(program, display, dir);
            Assert.Equal(1, exitCode);
            var line = Assert.Single(lines);
            Assert.EndsWith(RaylibHost.NoWindowLine("TenvoraZuvo"), line, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    // A display whose server has gone leaves its socket file behind; the windowing library then fails to open it and
    // crashes the process, so the file alone does not count as a display.
    [SkippableTheory]
    [InlineData(WindowSmoke.Game)]
    [InlineData(WindowSmoke.DevProgram)]
    public void ADisplayWhoseServerHasGoneCountsAsNone(string program)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is looked for on Linux");
        Directory.CreateDirectory("/tmp/.X11-unix");
        var number = Enumerable.Range(6000 + Random.Shared.Next(2000), 100).First(n => !File.Exists("/tmp/.X11-unix/X" + n));
        var stale = "/tmp/.X11-unix/X" + number;
        var dir = Path.Combine(Path.GetTempPath(), "tz-gonedisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A socket bound and closed leaves the file as a server that died does; the runtime removes the file it
            // bound at the close, so the file is moved to its place first.
            var bound = Path.Combine(dir, "s");
            Directory.CreateDirectory(dir);
            using (var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
            {
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(bound));
                File.Move(bound, stale);
            }
            Assert.True(File.Exists(stale));
            Assert.False(RaylibHost.LocalSocketAnswers(stale));
            var (exitCode, lines) = RunWithDisplay(program, ":" + number, dir);
            Assert.Equal(1, exitCode);
            Assert.EndsWith(RaylibHost.NoWindowLine("TenvoraZuvo"), Assert.Single(lines), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(stale);
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void ALocalSocketAnswersOnlyWhileSomethingListens()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a local socket file is a Linux display's");
        var path = Path.Combine(Path.GetTempPath(), "tz-sock-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Assert.False(RaylibHost.LocalSocketAnswers(path));
            using (var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
            {
                listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                listener.Listen(4);
                Assert.True(RaylibHost.LocalSocketAnswers(path));
            }
            Assert.False(RaylibHost.LocalSocketAnswers(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Runs the built program with DISPLAY set to display (none for null), no Wayland, and a data folder in dir.
    private static (int ExitCode, string[] Lines) RunWithDisplay(string program, string? display, string dir)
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
            Assert.Fail("the program did not end without a display it could open");
        }
        return (p.ExitCode, (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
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
