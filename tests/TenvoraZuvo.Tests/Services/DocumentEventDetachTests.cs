using System.Reflection;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>
/// A service that follows a document event while enabled leaves the very document service it joined when it is
/// disabled, even after the locator has let that one go or maps another, and joins the one mapped at its next enable.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DocumentEventDetachTests : IDisposable
{
    private readonly ServiceHost _host = new();

    public void Dispose() => _host.Dispose();

    private Component Register(string service) => service switch
    {
        "quiz" => _host.Register<QuizService>(),
        "teams" => _host.Register<TeamsService>(),
        "user" => _host.Register<UserService>(),
        "config" => _host.Register<ConfigService>(),
        _ => throw new ArgumentOutOfRangeException(nameof(service), service, null),
    };

    // How many handlers of the event belong to the service: the event is the document service's own, so it is read
    // from its backing field.
    private static int HandlersOf(FirestoreService documents, string documentEvent, Component service)
    {
        var field = typeof(FirestoreService).GetField(documentEvent, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("FirestoreService has no event " + documentEvent + ".");
        var handlers = (Delegate?)field.GetValue(documents);
        return handlers?.GetInvocationList().Count(h => ReferenceEquals(h.Target, service)) ?? 0;
    }

    [Theory]
    [InlineData("quiz", nameof(FirestoreService.OnQuizUpdate))]
    [InlineData("teams", nameof(FirestoreService.OnProfileUpdate))]
    [InlineData("user", nameof(FirestoreService.OnProfileUpdate))]
    [InlineData("config", nameof(FirestoreService.OnConfigUpdate))]
    public void DisablingLeavesTheDocumentServiceJoinedAndTheNextEnableJoinsTheOneMappedThen(string name, string documentEvent)
    {
        var first = _host.Register<FirestoreService>();
        var service = Register(name);
        Assert.Equal(1, HandlersOf(first, documentEvent, service));

        ServiceProvider.Unregister<FirestoreService>();
        service.Enabled = false;
        Assert.Equal(0, HandlersOf(first, documentEvent, service));

        var second = _host.Register<FirestoreService>();
        service.Enabled = true;
        Assert.Equal((0, 1), (HandlersOf(first, documentEvent, service), HandlersOf(second, documentEvent, service)));

        service.Enabled = false;
        service.Enabled = true;
        Assert.Equal(1, HandlersOf(second, documentEvent, service));
    }
}
