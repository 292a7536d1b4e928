using System.Diagnostics;
using TenvoraZuvo.App;
using TenvoraZuvo.Dev;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Smoke;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Dev;

/// <summary>
/// The game, the developers' program and the standalone back end answer --help and refuse a bad option before anything
/// starts: run as processes with no display, beside a data folder they must not make.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProgramOptionsTests
{
    private const string Backend = "TenvoraZuvo.LocalBackend.dll";

    private static readonly string[] _gameOptions =
        ["--data-dir", "--cache-dir", "--offline", "--frames", "--screenshot", "--window", "--picture-cache-mib", "--backend",
            "--identity-key-file", "--setting", "--deeplink"];

    private static readonly string[] _devOptions =
        ["--ui-demo", "--chat-samples", "--enable-dev-routes", "--dev-key-file", "--dev-user", "--join-show", "--first-show-in",
            "--show-time-scale", "--open", "--smoke-show", "--smoke-lottery", "--smoke-inline-chat", "--smoke-overlays",
            "--smoke-account-chooser", "--smoke-avatars", "--smoke-teams", "--smoke-teams-tour", "--smoke-chat", "--smoke-chat-picture",
            "--smoke-shop", "--smoke-standings"];

    private static readonly string[] _backendOptions =
        ["--port", "--data-dir", "--enable-dev-routes", "--enable-test-id-sign-in", "--first-show-in", "--show-time-scale", "--no-shows"];

    public static TheoryData<string, string> HelpRuns => new()
    {
        { WindowSmoke.Game, "--help" },
        { WindowSmoke.Game, "-h" },
        { WindowSmoke.DevProgram, "--help" },
        { WindowSmoke.DevProgram, "-h" },
        { Backend, "--help" },
        { Backend, "-h" },
    };

    [Theory]
    [MemberData(nameof(HelpRuns))]
    public void TheHelpListsEveryOptionAndTheExitCodesAndEndsWith0WithoutADisplay(string program, string help)
    {
        using var run = Run(program, [help]);
        Assert.True(run.Code == 0, run.Output);
        Assert.Equal("", run.Error);
        string[] expected = program switch
        {
            WindowSmoke.Game => _gameOptions,
            WindowSmoke.DevProgram => [.. _gameOptions, .. _devOptions],
            _ => _backendOptions,
        };
        var lines = run.Output.Split('\n');
        // Each option starts a line of its own, with its default.
        foreach (var option in expected)
        {
            var line = Assert.Single(lines, l => l.StartsWith("  " + option + " ", StringComparison.Ordinal) || l == "  " + option);
            Assert.Contains("(default: ", line, StringComparison.Ordinal);
        }
        Assert.Contains(lines, l => l.StartsWith("  -h, --help", StringComparison.Ordinal));
        Assert.Contains("Exit codes:", run.Output, StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("  0  ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  2  ", StringComparison.Ordinal));
        if (program != Backend) Assert.Contains(lines, l => l.StartsWith("  1  no display", StringComparison.Ordinal));
        // The game's options are listed once in the developers' program, not once a set.
        Assert.Equal(expected.Length, lines.Count(l => l.StartsWith("  --", StringComparison.Ordinal)));
        Assert.False(Directory.Exists(run.DataDirectory), "the help made the data folder");
    }

    // Asked for anywhere on the line, the help is all the run does, whatever else the line holds.
    [Theory]
    [InlineData(WindowSmoke.Game, "--window 800x450 --help")]
    [InlineData(WindowSmoke.Game, "--ui-demo -h")]
    [InlineData(WindowSmoke.DevProgram, "--first-show-in 5 --dev-user ann --help")]
    [InlineData(Backend, "--port 0 --no-shows -h")]
    public void TheHelpAmongOtherOptionsStillStartsNothing(string program, string args)
    {
        using var run = Run(program, args.Split(' '));
        Assert.True(run.Code == 0, run.Output + run.Error);
        Assert.StartsWith("Usage: " + Path.GetFileNameWithoutExtension(program) + " [options]\n", run.Output, StringComparison.Ordinal);
        Assert.Equal("", run.Error);
        Assert.False(Directory.Exists(run.DataDirectory), "the help made the data folder");
    }

    [Theory]
    [InlineData(WindowSmoke.Game, "--window 12", "--window needs WIDTHxHEIGHT, each at least 100, not \"12\"")]
    [InlineData(WindowSmoke.Game, "--window 450x", "--window needs WIDTHxHEIGHT")]
    [InlineData(WindowSmoke.Game, "--frames ten", "--frames needs a whole number of at least 1, not \"ten\"")]
    [InlineData(WindowSmoke.Game, "--frames 0", "--frames needs a whole number of at least 1, not \"0\"")]
    [InlineData(WindowSmoke.Game, "--frames", "--frames needs a whole number of at least 1 after it")]
    [InlineData(WindowSmoke.Game, "--picture-cache-mib -1", "--picture-cache-mib needs a whole number of at least 0, not \"-1\"")]
    [InlineData(WindowSmoke.Game, "--setting volume", "--setting needs KEY=VALUE, not \"volume\"")]
    [InlineData(WindowSmoke.Game, "--backend --offline", "--backend needs URL after it")]
    [InlineData(WindowSmoke.Game, "--ui-demo", "unknown option \"--ui-demo\"; the developers' aids run through TenvoraZuvo.Dev")]
    [InlineData(WindowSmoke.Game, "--offline stray", "unexpected argument \"stray\"")]
    [InlineData(WindowSmoke.DevProgram, "--frames 3x", "--frames needs a whole number of at least 1, not \"3x\"")]
    [InlineData(WindowSmoke.DevProgram, "--first-show-in soon", "--first-show-in needs a whole number from 0 to 86400, not \"soon\"")]
    [InlineData(WindowSmoke.DevProgram, "--first-show-in 86401", "--first-show-in needs a whole number from 0 to 86400, not \"86401\"")]
    [InlineData(WindowSmoke.DevProgram, "--show-time-scale 11", "--show-time-scale needs a number from 0.01 to 10, not \"11\"")]
    [InlineData(WindowSmoke.DevProgram, "--show-time-scale 1e-1", "--show-time-scale needs a number from 0.01 to 10, not \"1e-1\"")]
    [InlineData(WindowSmoke.DevProgram, "--dev-user bad!name", "--dev-user needs a name of letters, digits, \"_\" or \"-\", not \"bad!name\"")]
    [InlineData(WindowSmoke.DevProgram, "--smoke-show --dev-user ann", "--smoke-show needs DIR after it")]
    [InlineData(WindowSmoke.DevProgram, "--smoke-teams-tour", "--smoke-teams-tour needs DIR after it")]
    [InlineData(WindowSmoke.DevProgram, "--ui-demos", "unknown option \"--ui-demos\"")]
    [InlineData(Backend, "--port 70000", "--port needs a whole number from 0 to 65535, not \"70000\"")]
    [InlineData(Backend, "--port x", "--port needs a whole number from 0 to 65535, not \"x\"")]
    [InlineData(Backend, "--data-dir", "--data-dir needs DIR after it")]
    [InlineData(Backend, "--show-time-scale 0.001", "--show-time-scale needs a number from 0.01 to 10, not \"0.001\"")]
    [InlineData(Backend, "--frames 3", "unknown option \"--frames\"")]
    public void ABadOptionEndsWith2AndOneLineThatNamesIt(string program, string args, string expected)
    {
        using var run = Run(program, args.Split(' '));
        Assert.True(run.Code == OptionTable.BadOptionExitCode, $"exit {run.Code}: {run.Output}{run.Error}");
        Assert.Equal("", run.Output);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(Path.GetFileNameWithoutExtension(program) + ": " + expected, line, StringComparison.Ordinal);
        Assert.EndsWith("(--help lists the options)", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(run.DataDirectory), "a refused run made the data folder");
    }

    // Every option of both sets with a sound value passes the developers' table and lands in its reader, none left over;
    // the game's own table takes its set and refuses the developers'.
    [Fact]
    public void TheDevelopersProgramTakesBothSetsAndTheGameOnlyItsOwn()
    {
        string[] game =
        [
            "--data-dir", "/tmp/d", "--cache-dir", "/tmp/c", "--offline", "--frames", "3", "--screenshot", "/tmp/s.png",
            "--window", "800x450", "--picture-cache-mib", "0", "--backend", "http://127.0.0.1:5080", "--identity-key-file", "/tmp/i",
            "--setting", "a=b", "--deeplink", "tenvorazuvo://x",
        ];
        string[] dev =
        [
            "--ui-demo", "--chat-samples", "--enable-dev-routes", "--dev-key-file", "/tmp/k", "--dev-user", "ann", "--join-show",
            "--first-show-in", "30", "--show-time-scale", "0.5", "--open", "EditProfileView", "--smoke-show", "/tmp/p",
            "--smoke-lottery", "5,17,42,9", "--smoke-inline-chat", "/tmp/r", "--smoke-overlays", "--smoke-account-chooser",
            "--smoke-avatars", "--smoke-teams", "--smoke-teams-tour", "/tmp/t", "--smoke-chat", "--smoke-chat-picture", "--smoke-shop",
            "--smoke-standings",
        ];
        Assert.Null(DevOptions.Table(GameOptions.Table("T")).Check([.. game, .. dev], out var help));
        Assert.False(help);
        Assert.Null(GameOptions.Table("T").Check(game, out _));
        Assert.Equal("unknown option \"--ui-demo\"", GameOptions.Table("T").Check([.. game, .. dev], out _));

        var values = DevOptions.Table(GameOptions.Table("T")).Read([.. game, .. dev]);
        var read = DevOptions.Read(values);
        var host = GameOptions.Read(values, "T").Host;
        Assert.Equal((3, 800, 450), (host.Frames, host.WindowWidth, host.WindowHeight));
        Assert.Empty(values.Unread);
        Assert.Equal(0.5, read.ShowTimeScale);
        Assert.Equal("ann", read.DevUser);
    }

    // The help's defaults are the engine's own values, so a changed default cannot leave the help behind.
    [Fact]
    public void TheHelpsDefaultsAreTheEnginesOwn()
    {
        var lines = GameOptions.Table("T").HelpText().Split('\n');
        var engine = new HostOptions();
        Assert.EndsWith("(default: " + Resources.DefaultPictureBudgetBytes / (1024 * 1024) + ")",
            lines.Single(l => l.StartsWith("  --picture-cache-mib ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.EndsWith("(default: " + engine.WindowWidth + "x" + engine.WindowHeight + ")",
            lines.Single(l => l.StartsWith("  --window ", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    private static ProgramRun Run(string program, string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tz-options-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        // A data folder named first on the line shows whether the run made it (the game and the back end name it alike);
        // a line that is about that option itself goes as it is.
        string[] all = args[0] == "--data-dir" ? args : ["--data-dir", data, .. args];
        var psi = WindowSmoke.StartInfo(program, all);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The default data folders stay the test run's own, made or not.
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "share");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(program + " " + string.Join(' ', all) + " did not end");
        }
        return new ProgramRun(p.ExitCode, stdout.Result, stderr.Result, dir, data);
    }

    private sealed record ProgramRun(int Code, string Output, string Error, string Folder, string DataDirectory) : IDisposable
    {
        public void Dispose()
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }
}
