using TenvoraZuvo.LocalBackend.Hosting;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The shared admission list's choice of the place that gives way, as its closer sees it.</summary>
public sealed class AdmissionListTests
{
    private static readonly string[] _fourSessions = ["a", "b", "c", "d"];

    [Fact]
    public void APlaceGivenUpByTheAccountHoldingTheMostStillNamesThatAccount()
    {
        var places = new AdmissionList(budget: 3);
        var ann = new[] { places.TryAdmit(out _, out _)!, places.TryAdmit(out _, out _)! };
        var bob = places.TryAdmit(out _, out _)!;
        foreach (var place in ann) places.Owned(place, "ann");
        places.Owned(bob, "bob");

        var newcomer = places.TryAdmit(out var victim, out var rule);

        Assert.NotNull(newcomer);
        Assert.Equal(AdmissionRule.FairShare, rule);
        Assert.Same(ann[0], victim);
        // The closer logs the account whose place gave way: a name lost here is logged as an empty one.
        Assert.Equal("ann", victim!.Account);
        Assert.Equal(1, places.OwnedBy("ann"));
        Assert.Equal(1, places.OwnedBy("bob"));
    }

    [Fact]
    public void AnAccountPastItsCapGivesUpItsOldestSessionAndANameTakenOverCountsOnce()
    {
        var places = new AdmissionList(budget: 16);
        var sessions = _fourSessions.Select(name => (Name: name, Place: places.TryAdmit(out _, out _)!)).ToList();
        foreach (var (name, place) in sessions) Assert.Null(places.OwnedWithin(place, "ann", name, cap: 4));

        // A new connection of session "a" takes over the old one's: still four sessions.
        var takeover = places.TryAdmit(out _, out _)!;
        Assert.Null(places.OwnedWithin(takeover, "ann", "a", cap: 4));
        // A fifth session: the oldest one still live, "b", goes (the old "a" is on its way out already).
        var fifth = places.TryAdmit(out _, out _)!;
        var gone = places.OwnedWithin(fifth, "ann", "e", cap: 4);

        Assert.Same(sessions[1].Place, gone);
        Assert.Equal("b", gone!.Name);
        // It no longer counts as the account's; another account's places are not touched by ann's cap.
        Assert.Equal(5, places.OwnedBy("ann"));
        Assert.Null(places.OwnedWithin(places.TryAdmit(out _, out _)!, "bob", "a", cap: 4));
    }
}
