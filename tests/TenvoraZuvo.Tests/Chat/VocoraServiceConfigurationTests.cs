/*
 * Wires the chat services as the app does, but with an empty chat application id, and checks that
 * this leaves a service without a client instead of a crash. The factory's one error line and the
 * absence of the secret are read from the captured log.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraServiceConfigurationTests
{
    [Fact]
    public void WithoutAChatAppIdTheServiceLogsOnceAndStaysWithoutAClient()
    {
        using var log = new VocoraLogCapture();
        using var host = new ServiceHost();
        // The secret is filled in while the id is empty, so one missing value is enough, and its
        // text is a marker to search the log for.
        var settings = AppSettings.FromValues(new Dictionary<string, string> { [ChatClientSettings.AppIdKey] = "", [ChatClientSettings.AppSecretKey] = "s3cr3t-value" });
        var service = host.Register<VocoraService>();
        service.Init(() => ChatClientFactory.CreateAsync(settings));
        host.Register<FirestoreService>();
        host.Register<UserService>();
        var chat = host.Register<ChatService>();
        Assert.Null(service.Client);
        var errors = log.Lines.Where(l => l.Type == VocoraLogType.Error).ToList();
        Assert.Equal("Vocora: Chat is not configured: the chat application id or secret is missing.", Assert.Single(errors).Line);

        // Starts as null so that the check for false also proves that the callback ran.
        bool? opened = null;
        service.Open("ann", "Ann", VocoraLanguageCodes.English, VocoraServices.All, false, ok => opened = ok);
        // Starting and releasing the chat has to get through without a client, and an exception
        // here would fail the test.
        chat.Initialize("ann");
        chat.Release();
        Assert.False(opened);
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("s3cr3t", StringComparison.Ordinal));
    }
}
