/*
 * Prepares a team on the test back end with four signed-in clients, then runs the developers'
 * program as a separate process against that same back end and waits for it to quit. The checks
 * work on what the process leaves behind: first its output, whose lines tell what each screen
 * showed, then the three pictures its scene saved. The set-up must be complete before the program
 * starts, since names, roles, the member count and the badge are all compared with it.
 */
using TenvoraZuvo.Dev.Smoke;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// The team screens in the running app: a team set up through the real functions (owner A, admin B, member C and D's
/// pending request), A signed in through the development route, and the screens the lobby's teams button leads to.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class TeamsTourSmokeTests(BackendFixture fixture)
{
    /// <summary>
    /// Pictures copied here outlive the test, whose own temporary folder is deleted at the end; a
    /// later run overwrites them.
    /// </summary>
    private static readonly string _keptShots = Path.Combine(AppContext.BaseDirectory, "smoke-shots", "teams-tour");

    [SkippableFact]
    public async Task TheOwnerSeesTheTeamItsMembersAndTheJoinRequestInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        // Six hex digits go into the user ids, nicks, team name and folder, so repeated runs do
        // not meet each other's data.
        string tag = Guid.NewGuid().ToString("N")[..6];
        // A is the development user the app signs in as: its user id is the one the route gives that name.
        string ownerName = "tour" + tag + "a";
        // Only A's id has to be derived from a name, because ownerName is what the program later
        // receives as --dev-user; the other three never sign in through the app.
        var (a, b, c, d) = (TenvoraZuvo.Dev.DevUserSignIn.UserIdOf(ownerName), "tour" + tag + "b", "tour" + tag + "c", "tour" + tag + "d");
        var users = new Dictionary<string, Platform.Backend.BackendApp>();
        foreach (var (id, nick, avatar) in new[] { (a, "Ava", 1), (b, "Ben", 2), (c, "Cleo", 3), (d, "Dara", 4) })
        {
            users[id] = await fixture.SignedInClientAsync(new TestMainThread(), id);
            await Call(users[id], UserCalls.Update, new UserCalls.UpdateRequest(nick + tag, AvatarPresets.ValueOf(avatar)).ToWire());
        }
        string teamName = "Tour " + tag;
        var created = (System.Collections.IDictionary)(await Call(users[a], "teamCreate", teamName))!;
        string team = (string)created["teamId"]!;
        foreach (var member in new[] { b, c })
        {
            // The owner names the user to add, then that user's own client sets the role to
            // MEMBER, so each of the two needs both calls.
            await Call(users[a], "teamAddParticipant", new Dictionary<string, object?> { ["teamId"] = team, ["targetUserId"] = member });
            await Call(users[member], "teamChangeRole", new Dictionary<string, object?> { ["teamId"] = team, ["role"] = "MEMBER" });
        }
        // B becomes a member first and is raised by the owner afterwards; the team screen is
        // expected to list Ben as "Admin".
        await Call(users[a], "teamChangeRole", new Dictionary<string, object?> { ["teamId"] = team, ["targetUserId"] = b, ["role"] = "ADMIN" });
        // D names no target, so the call concerns D itself and leaves a request: the badge reads
        // "1" while the count stays at "3 members".
        await Call(users[d], "teamAddParticipant", new Dictionary<string, object?> { ["teamId"] = team });

        var dir = Path.Combine(Path.GetTempPath(), "tz-tour-" + tag);
        Directory.CreateDirectory(dir);
        try
        {
            var keyFile = Path.Combine(dir, "dev-key");
            // The program is given only this file's path, so the key must be written before the
            // start.
            await File.WriteAllTextAsync(keyFile, fixture.Server.DevKey);
            var shots = Path.Combine(dir, "shots");
            // Blocks until the program exits. The 30000 frames and 480 seconds are ceilings:
            // running out of time throws instead of returning output.
            var output = WindowSmoke.RunApp(
                ["--frames", "30000", "--data-dir", Path.Combine(dir, "data"), "--backend", fixture.Server.BaseUrl.AbsoluteUri,
                 "--dev-key-file", keyFile, TeamsTourSmokeScene.Argument, shots, "--dev-user", ownerName], timeoutSeconds: 480);
            // A clean exit is not enough, since the frame limit can also end a run; this line
            // shows that the tour reached its end.
            Assert.True(output.Contains("Teams tour: done.", StringComparison.Ordinal), output);

            // What each screen showed when its picture was taken.
            Assert.Contains($"Teams tour: my teams \"1 team\"; \"{teamName}\" \"3 members\" badge \"1\"", output, StringComparison.Ordinal);
            Assert.Contains($"Teams tour: team \"{teamName}\" \"3 members\"; invite shown, requests shown badge \"1\"; "
                + $"\"Ava{tag}\" \"Owner\"; \"Ben{tag}\" \"Admin\"; \"Cleo{tag}\" \"Member\"", output, StringComparison.Ordinal);
            // The nick must stand inside one quoted text, and the line must end right after
            // "reject shown", so a further request listed on it would fail the match.
            Assert.Matches($"Teams tour: requests \"[^\"]*Dara{tag}[^\"]*\" accept shown, reject shown\\r?\\n", output);

            Directory.CreateDirectory(_keptShots);
            var pictures = new List<byte[]>();
            foreach (var (shot, colours) in new[]
            {
                (TeamsTourSmokeScene.MyTeamsShot, new[] { ("stage", ShellTheme.Stage), ("row", ShellTheme.StageLight), ("button", ShellTheme.Primary) }),
                (TeamsTourSmokeScene.TeamShot, new[] { ("stage", ShellTheme.Stage), ("row", ShellTheme.StageLight), ("invite", ShellTheme.Primary), ("role", ShellTheme.Accent) }),
                (TeamsTourSmokeScene.RequestsShot, new[] { ("stage", ShellTheme.Stage), ("row", ShellTheme.StageLight), ("accept", ShellTheme.Primary), ("reject", ShellTheme.SurfaceMuted) }),
            })
            {
                var path = Path.Combine(shots, shot);
                Assert.True(File.Exists(path), shot + " not saved; " + output);
                // Copied before the size and colour checks, so the picture is still there to look
                // at when one of them fails.
                File.Copy(path, Path.Combine(_keptShots, shot), overwrite: true);
                var (pixels, width, height) = WindowSmoke.Load(path);
                Assert.Equal((450, 800), (width, height));
                // Forty of the picture's 360,000 pixels must match, which a few blended edge
                // pixels would not reach.
                foreach (var (what, colour) in colours)
                    Assert.True(Count(pixels, colour) >= 40, $"{shot}: {what} not drawn ({Count(pixels, colour)} pixels)");
                // Kept for the comparison after the loop, which turns them into Base64 because
                // arrays compare by reference, not by content.
                pictures.Add(pixels);
            }
            // Three different screens, not one picture three times.
            Assert.Equal(3, pictures.Select(Convert.ToBase64String).Distinct().Count());
        }
        finally
        {
            // Also runs when a check fails, removing the key file, the data folder and the
            // pictures together.
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task<object?> Call(Platform.Backend.BackendApp app, string name, object? data) =>
        (await app.Functions.GetCallable(name).CallAsync(data)).Data;

    // Pixels within a small distance of the colour (edges blend, so only the flat parts count).
    private static int Count(byte[] pixels, Platform.Engine.Color colour)
    {
        // Alpha is ignored. A channel value of 100 accepts 92 to 108; the subtraction is done in
        // int, so a darker pixel gives a negative difference and does not wrap round.
        var (r, g, b, _) = colour.ToBytes();
        int n = 0;
        for (var i = 0; i + 3 < pixels.Length; i += 4)
            if (Math.Abs(pixels[i] - r) <= 8 && Math.Abs(pixels[i + 1] - g) <= 8 && Math.Abs(pixels[i + 2] - b) <= 8) n++;
        return n;
    }
}
