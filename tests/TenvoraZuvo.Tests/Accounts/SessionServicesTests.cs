using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>
/// The per-user services that a sign-in starts and a sign-out releases are all required: a composition that left one
/// out stops with its name before any service of the list has run, instead of half a session.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SessionServicesTests : IDisposable
{
    private readonly ServiceHost _host = new();

    public void Dispose()
    {
        Logger.UserId = null;
        _host.Dispose();
    }

    private List<string> Released() =>
        _host.Host.Log.Messages().Where(l => l.StartsWith("release ", StringComparison.Ordinal)).Select(l => l["release ".Length..]).ToList();

    public static TheoryData<string> EachService() => new(ReleaseStandIns.Order);

    [Theory]
    [MemberData(nameof(EachService))]
    public void AReleaseWithAServiceLeftOutNamesItAndReleasesNone(string leftOut)
    {
        ReleaseStandIns.RegisterAll(leaveOut: leftOut);

        var error = Assert.Throws<InvalidOperationException>(SessionServices.Release);

        Assert.Contains("." + leftOut + " is required", error.Message, StringComparison.Ordinal);
        Assert.Empty(Released());
    }

    [Fact]
    public void AReleaseWithEveryServiceReleasesEachOnceInOrder()
    {
        ReleaseStandIns.RegisterAll();

        SessionServices.Release();

        Assert.Equal(ReleaseStandIns.Order, Released());
    }

    // The first service a sign-in starts is the document listeners; without them nothing starts, not even the log's user.
    [Fact]
    public void ASignInWithoutTheDocumentServiceNamesItAndStartsNothing()
    {
        ReleaseStandIns.RegisterAll(leaveOut: nameof(FirestoreService));
        Logger.UserId = null;

        var error = Assert.Throws<InvalidOperationException>(() => SessionServices.Start("u1"));

        Assert.Contains("." + nameof(FirestoreService) + " is required", error.Message, StringComparison.Ordinal);
        Assert.Null(Logger.UserId);
    }
}
