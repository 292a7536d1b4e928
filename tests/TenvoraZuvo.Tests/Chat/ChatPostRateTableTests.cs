using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend.Chat;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// The rate's table of accounts at its cap of 100,000: a new account is refused while every remembered one is still
/// spending its burst, and let in at the first moment one of them has it back whole, not later.
/// </summary>
public sealed class ChatPostRateTableTests
{
    [Fact]
    public void AFullTableLetsANewAccountInAtTheFirstMomentAnAccountIsWholeAgain()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
        var rate = new ChatPostRate(clock);
        for (var i = 0; i < 100_000; i++) Assert.True(rate.TryTake("held-" + i));
        // One more post of the first account: its burst is whole again 1 s on, every other account's 0.5 s on.
        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(rate.TryTake("held-0"));

        Assert.False(rate.TryTake("new-1"));
        clock.Advance(TimeSpan.FromMilliseconds(300));
        Assert.False(rate.TryTake("new-1"));
        Assert.False(rate.TryTake("new-2"));
        // 0.5 s after their one post, the 99,999 others are whole and forgotten.
        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(rate.TryTake("new-1"));
        Assert.True(rate.TryTake("new-2"));
    }
}
