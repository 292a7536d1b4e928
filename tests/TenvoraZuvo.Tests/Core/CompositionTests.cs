/*
 * Checks that AppComposition.ComposeServices links the registered services to each other, and that
 * it throws with the missing type's full name when one is absent. One table of registrations feeds
 * both sides: the theory leaves out one entry at a time, the other test registers them all.
 * Services are registered through a ServiceHost but read back from the static ServiceProvider, so
 * the class joins a collection, whose tests xUnit does not run in parallel with each other.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Core;

/// <summary>The services' composition: it hands over to the whole set, and names the service that is missing.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CompositionTests : IDisposable
{
    /// <summary>
    /// Keyed by full type name because that is the text the error must contain. An entry added here
    /// also becomes a theory case through Required.
    /// </summary>
    private static readonly Dictionary<string, Action<ServiceHost>> _services = new()
    {
        [typeof(ConfigService).FullName!] = h => h.Register<ConfigService>(),
        [typeof(ClientErrorService).FullName!] = h => h.Register<ClientErrorService>(),
        [typeof(NotificationService).FullName!] = h => h.Register<NotificationService>(),
        [typeof(QuizService).FullName!] = h => h.Register<QuizService>(),
        [typeof(UserService).FullName!] = h => h.Register<UserService>(),
        [typeof(TeamsService).FullName!] = h => h.Register<TeamsService>(),
        [typeof(AuthService).FullName!] = h => h.Register<AuthService>(),
        [typeof(StreamingService).FullName!] = h => h.Register<StreamingService>(),
        [typeof(VocoraService).FullName!] = h => h.Register<VocoraService>(),
    };

    private readonly ServiceHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Required() => new(_services.Keys);

    /// <summary>
    /// Null matches no key, so passing it registers the whole table.
    /// </summary>
    private void RegisterAllBut(string? leftOut)
    {
        foreach (var (name, register) in _services)
            if (name != leftOut) register(_host);
    }

    [Theory]
    [MemberData(nameof(Required))]
    public void AServiceLeftOutStopsTheCompositionWithItsName(string leftOut)
    {
        // No settings or seams are registered in this case, yet the message must still name the
        // left-out service.
        RegisterAllBut(leftOut);
        var error = Assert.Throws<InvalidOperationException>(AppComposition.ComposeServices);
        Assert.Contains(leftOut, error.Message, StringComparison.Ordinal);
        // Nothing is handed over to the rest when one is missing.
        if (ServiceProvider.Find<ConfigService>() is { } config) Assert.Null(config.AlertPopup);
    }

    [Fact]
    public void TheWholeSetIsHandedItsCollaborators()
    {
        var settings = TestSettings.Register(new Dictionary<string, string>());
        RegisterAllBut(null);
        // The seams come from the table, which a rig that registers services itself runs after them.
        AppComposition.RegisterSeams();
        AppComposition.ComposeServices();
        Assert.Same(settings, ServiceProvider.Require<AuthService>().Settings);
        Assert.Same(settings, ServiceProvider.Require<StreamingService>().Settings);
        var quiz = ServiceProvider.Require<QuizService>();
        var user = ServiceProvider.Require<UserService>();
        Assert.NotNull(ServiceProvider.Require<ConfigService>().AlertPopup);
        Assert.NotNull(ServiceProvider.Require<ClientErrorService>().Screens);
        // The quiz and user services each hold the other, so both must exist before either can be
        // linked.
        Assert.Same(user, quiz.PowerUps);
        Assert.Same(quiz, user.QuizQuestions);
        Assert.Same(quiz, ServiceProvider.Require<TeamsService>().QuizStates);
        // The interface must resolve to the same instance as the concrete type, not to a second
        // user service.
        Assert.Same(user, ServiceProvider.Require<IUserProfileSource>());
        Assert.True(ServiceProvider.Require<VocoraService>().IsInitialised);
    }

    [Fact]
    public void RequireNamesATypeThatWasNeverRegistered()
    {
        var error = Assert.Throws<InvalidOperationException>(() => ServiceProvider.Require<RestService>());
        Assert.Contains(typeof(RestService).FullName!, error.Message, StringComparison.Ordinal);
    }
}
