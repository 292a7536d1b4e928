/*
 * Checks how ChatSettings creates, saves, overrides and refuses its settings file, using a
 * temporary folder that each test gets for itself because xunit builds a new instance per test.
 */
using TenvoraZuvo.LocalBackend.Chat;

namespace TenvoraZuvo.Tests.Chat;

public sealed class ChatSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tz-chat-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AFreshFolderGetsTheDevelopmentAppInAFileOnlyItsOwnerReads()
    {
        var settings = ChatSettings.LoadOrCreate(_dir);
        Assert.Equal((ChatSettings.DevelopmentAppId, ChatSettings.DevelopmentAppSecret, 3600, 0, 1024, 100),
            (settings.AppId, settings.AppSecret, settings.SessionLifetimeSeconds, settings.MqttPort, settings.MaxMessageLength, settings.MaxHistoryPage));
        // Unix file modes cannot be read on Windows, so the owner-only check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, ChatSettings.FileName)));
        (settings with { MqttPort = 4567 }).Save(_dir);
        // Loading again must return the saved port and not the default 0.
        Assert.Equal(4567, ChatSettings.LoadOrCreate(_dir).MqttPort);
    }

    [Fact]
    public void TheAppsOwnIdAndSecretReplaceTheFilesOnlyWhenTheyAreUuids()
    {
        var settings = ChatSettings.LoadOrCreate(_dir);
        var id = Guid.NewGuid().ToString();
        var secret = Guid.NewGuid().ToString();
        Assert.Equal((id, secret), (settings.WithApp(id, secret).AppId, settings.WithApp(id, secret).AppSecret));
        // "short" is no uuid, so the secret stays. It also shows that the calls above left the
        // settings object unchanged.
        Assert.Equal(ChatSettings.DevelopmentAppSecret, settings.WithApp("", "short").AppSecret);
    }

    [Theory]
    [InlineData("{\"appSecret\":\"not-a-uuid-but-a-secret\"}")]
    [InlineData("{\"sessionLifetimeSeconds\":10}")]
    [InlineData("not json with the secret inside")]
    public void ABrokenFileIsRefusedWithoutQuotingIt(string content)
    {
        File.WriteAllText(Path.Combine(_dir, ChatSettings.FileName), content);
        var error = Assert.Throws<InvalidDataException>(() => ChatSettings.LoadOrCreate(_dir));
        // The key's name may appear in the message, but the value may not: two of the contents
        // hold the lower-case word searched for here.
        Assert.DoesNotContain("secret", error.Message.Replace("\"appSecret\"", ""), StringComparison.Ordinal);
    }
}
