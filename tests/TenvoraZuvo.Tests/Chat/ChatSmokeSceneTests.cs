using TenvoraZuvo.Dev.Smoke;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Smoke;
using static TenvoraZuvo.Tests.Chat.ChatKitHarness;

namespace TenvoraZuvo.Tests.Chat;

[Collection(BackendCollection.Name)]
public sealed class ChatSmokeSceneTests(BackendFixture fixture)
{
    [SkippableFact]
    public async Task TheSmokeSceneConnectsAndShowsAnotherPlayersMessageInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        fixture.Server.Documents.Merge(ProfileDocuments.PathOf("smoke-poster"), new Dictionary<string, object?> { [ProfileDocuments.DisplayNick] = "Poster" });
        var (poster, _) = await OpenConnectedAsync(fixture, "smoke-poster");
        Assert.Null(Run(poster, done => poster.Chat.PublishMessage("global", "Poster", "hello", "en", null, false, true, true, done)));

        // A back end the game did not start hands its development key over through a file.
        var keyFile = Path.Combine(Path.GetTempPath(), "tz-smoke-dev-key-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(keyFile, fixture.Server.DevKey);
        (byte[] pixels, int width, int, string output) shot;
        try
        {
            // The connection and the history come over the network, which a busy machine slows by any number of
            // frames: the scene saves its picture once it is connected with a message shown, and quits.
            shot = WindowSmoke.RunToPicture(ChatSmokeScene.PictureFileName, ChatSmokeScene.SavedLine,
                [ChatSmokeScene.Argument, ChatSmokeScene.PictureArgument, "--dev-user", "smoke-viewer", "--backend", fixture.Server.BaseUrl.ToString(), "--dev-key-file", keyFile]);
        }
        finally
        {
            File.Delete(keyFile);
        }
        var (pixels, width, _, output) = shot;
        // The status line is green only when connected (amber otherwise); the history's lines are white.
        var status = Colours(pixels, width, 10, 45, 10, 300);
        Assert.True(status.Any(c => c.G > 170 && c.R < 160), "no green status: " + output);
        var lines = Colours(pixels, width, 45, 400, 10, 300);
        Assert.True(lines.Any(c => c.R > 220 && c.G > 220 && c.B > 220), "no message lines: " + output);
    }

    private static HashSet<(byte R, byte G, byte B)> Colours(byte[] pixels, int width, int top, int bottom, int left, int right)
    {
        var set = new HashSet<(byte, byte, byte)>();
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var i = (y * width + x) * 4;
                set.Add((pixels[i], pixels[i + 1], pixels[i + 2]));
            }
        return set;
    }
}
