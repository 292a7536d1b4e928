/*
 * Guards the border between the game and the developers' program at three levels. The first test
 * looks at the two assemblies by reflection, the second compares the game's own parse with a pass
 * over the wider developers' table, and the third starts the game as a process and judges its exit
 * code, output and traces on disk.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.Dev;
using TenvoraZuvo.Dev.Smoke;
using TenvoraZuvo.Tests.Smoke;

namespace TenvoraZuvo.Tests.Dev;

/// <summary>The game's program holds no developer aid and reads the player's options only; the aids live in TenvoraZuvo.Dev.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameProgramBoundaryTests
{
    [Fact]
    public void TheGameAssemblyNeitherReferencesNorHoldsTheDevelopersAids()
    {
        var game = typeof(Program).Assembly;
        var dev = typeof(DevProgram).Assembly;
        Assert.NotEqual(game, dev);
        // The dependency may run one way only, from the developers' program to the game. Names are
        // compared because the reference list holds assembly names, not loaded assemblies.
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name == dev.GetName().Name);
        Assert.Contains(dev.GetReferencedAssemblies(), a => a.Name == game.GetName().Name);
        Assert.Equal(dev, typeof(ShowSmokeAid).Assembly);
        // The type names are checked as well as the namespace, so an aid moved into the game under
        // another namespace is still found.
        Assert.DoesNotContain(game.GetTypes(), t => t.Namespace?.StartsWith("TenvoraZuvo.Dev", StringComparison.Ordinal) == true
            || t.Name.Contains("Smoke", StringComparison.Ordinal) || t.Name == nameof(BlockJpeg));
    }

    [Theory]
    [InlineData("--ui-demo")]
    [InlineData("--chat-samples")]
    [InlineData("--dev-user", "ann")]
    [InlineData("--enable-dev-routes")]
    [InlineData("--dev-key-file", "/tmp/k")]
    [InlineData("--join-show")]
    [InlineData("--open", "EditProfileView")]
    [InlineData("--smoke-show", "/tmp/shots")]
    [InlineData("--first-show-in", "30")]
    public void TheGamesOptionsLeaveEveryDeveloperOptionUnread(params string[] args)
    {
        // The developer option stands between two game options, so the game's reader must get past
        // it and still pick up the address that follows.
        string[] line = ["--offline", .. args, "--backend", "http://127.0.0.1:5080"];
        // The game alone refuses it; read in the developers' pass, the game's reader leaves it to the developers'.
        Assert.StartsWith("unknown option \"" + args[0] + "\"", Assert.Throws<ArgumentException>(() => GameOptions.Parse(line, "T")).Message,
            StringComparison.Ordinal);
        // The wider table knows both kinds of option, so this Read accepts the line the game alone
        // refused. Unread then shows what the game's reader left behind.
        var values = DevOptions.Table(GameOptions.Table("T")).Read(line);
        var options = GameOptions.Read(values, "T");
        Assert.Contains(args[0], values.Unread);
        Assert.Equal("http://127.0.0.1:5080", options.Backend.Url);
        // Comparing the whole object shows that options such as --enable-dev-routes and
        // --dev-key-file change nothing in the game's back-end settings beyond the address.
        Assert.Equal(new TenvoraZuvo.App.Core.BackendOptions { Url = "http://127.0.0.1:5080" }, options.Backend);
    }

    // The game refuses a developer option before anything starts, and names the program that takes it.
    [Theory]
    [InlineData("--ui-demo")]
    [InlineData("--dev-user", "ann")]
    [InlineData("--smoke-shop")]
    public async Task TheGamesProgramRefusesADeveloperOptionAndNamesTheDevelopersProgram(params string[] args)
    {
        // The fresh GUID makes the name new for each run, so a folder found there afterwards can
        // only have been made by the game.
        var dir = Path.Combine(Path.GetTempPath(), "tz-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = WindowSmoke.StartInfo(WindowSmoke.Game, ["--frames", "20", "--data-dir", dir, .. args]);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both streams are drained while the process runs. Left unread, a full pipe would
            // block the game, and the wait below would run to its limit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                // The whole process tree is ended, so that nothing the game started outlives the
                // failed test.
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end");
            }
            var output = await stdout + await stderr;
            // A refusal ends with exit code 2. The collected output goes into the message, so that
            // another code can be explained from the test report.
            Assert.True(p.ExitCode == 2, $"exit {p.ExitCode}: {output}");
            Assert.Contains("unknown option \"" + args[0] + "\"; the developers' aids run through TenvoraZuvo.Dev", output, StringComparison.Ordinal);
            // Refused before the window: the widget demo never announced itself and no data folder was made.
            Assert.DoesNotContain("UI demo: running", output, StringComparison.Ordinal);
            Assert.False(Directory.Exists(dir));
        }
        finally
        {
            // When the test passes there is no folder, so Delete throws
            // DirectoryNotFoundException, which is expected here. Other IO errors are swallowed
            // too, so that cleaning up does not hide the test's own result.
            try { Directory.Delete(dir, recursive: true); }
            catch (DirectoryNotFoundException) { }
            catch (IOException) { }
        }
    }
}
