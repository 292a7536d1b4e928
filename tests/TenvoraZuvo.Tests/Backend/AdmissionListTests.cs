using TenvoraZuvo.LocalBackend.Hosting;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The shared admission list's choice of the place that gives way, as its closer sees it.</summary>
public sealed class AdmissionListTests
{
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
}
