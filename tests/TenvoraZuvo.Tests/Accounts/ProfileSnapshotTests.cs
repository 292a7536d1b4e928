/*
 * Writes profile documents on the local back end and checks what the user service makes of each
 * snapshot its listener delivers. A table packs the whole outcome, cached values and events in
 * order, into one string per case. Two further tests cover a subscriber that throws and the
 * emptying of the cache by Release. The constructor signs in first, since the snapshots belong to
 * the signed-in user's profile.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>What the user service takes from the profile document's snapshots, delivered by the real listener, and what <c>Release</c> forgets.</summary>
[Collection(BackendCollection.Name)]
public sealed class ProfileSnapshotTests : IDisposable
{
    /// <summary>
    /// The nanoseconds matter only to the full value; the table shows the seconds alone.
    /// </summary>
    private static readonly Timestamp _passEnd = new(1_900_000_000, 5);

    private readonly UserServiceHost _host;

    public ProfileSnapshotTests(BackendFixture fixture)
    {
        _host = new UserServiceHost(fixture);
        _host.SignIn();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A key given twice throws, so a mistyped case fails at once.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// The fields are name, avatar, push token, end of the pass in seconds, the four counts and the
    /// events. "-" stands for null and a space for empty: "Zed| |-|0|0 0 0 0|profile,snapshot" is a
    /// name with an empty avatar and no token, raised as one profile event followed by the
    /// snapshot.
    /// </summary>
    public static TheoryData<string, string> Snapshots => new()
    {
        { "a nick without an avatar", "Zed| |-|0|0 0 0 0|profile,snapshot" },
        { "the same nick and avatar twice", "Zed|http://myUrl/03|-|0|0 0 0 0|profile,snapshot,snapshot" },
        { "the same nick and an empty avatar twice", "Zed| |-|0|0 0 0 0|profile,snapshot,profile,snapshot" },
        { "two power-ups", "-|-|-|0|2 1 0 0|powerUp POWER_UP_LIFELINE,powerUp POWER_UP_PASS,powerUps set,snapshot" },
        { "an unknown first power-up", "-|-|-|0|0 3 0 0|powerUp POWER_UP_PASS,powerUps set,snapshot" },
        { "a null count", "-|-|-|0|0 0 0 0|powerUp POWER_UP_LIFELINE,powerUps set,snapshot" },
        { "a quiz pass", "-|-|-|1900000000|0 0 0 0|snapshot" },
        { "a null push token after a token", "Zed| |tok-1|0|0 0 0 0|snapshot,profile,snapshot" },
        { "values of the wrong types", "-|-|tok-1|0|0 0 0 0|snapshot,snapshot" },
    };

    [Theory]
    [MemberData(nameof(Snapshots))]
    public void ASnapshotFillsTheCacheInItsOrder(string snapshot, string expected)
    {
        switch (snapshot)
        {
            case "a nick without an avatar":
                _host.Deliver(Map(("displayNick", "Zed")));
                break;
            case "the same nick and avatar twice":
                _host.Deliver(Map(("displayNick", "Zed"), ("avatar", "http://myUrl/03")));
                // The added "nick" changes the document so that a second snapshot comes. Name and
                // avatar are as before, so no second profile event is expected.
                _host.Deliver(Map(("displayNick", "Zed"), ("avatar", "http://myUrl/03"), ("nick", "zed")));
                break;
            case "the same nick and an empty avatar twice":
                _host.Deliver(Map(("displayNick", "Zed"), ("avatar", "")));
                // With an empty avatar the same repeat does raise the profile event again, so an
                // empty avatar does not count as already known.
                _host.Deliver(Map(("displayNick", "Zed"), ("avatar", ""), ("nick", "zed")));
                break;
            case "two power-ups":
                _host.Deliver(Map(("powerUps", Map(("POWER_UP_LIFELINE", 2L), ("POWER_UP_PASS", 1L)))));
                break;
            case "an unknown first power-up":
                // The unknown name stands first to show that it is logged and passed over, and
                // that the entry after it is still read.
                _host.Deliver(Map(("powerUps", Map(("POWER_UP_FUTURE", 5L), ("POWER_UP_PASS", 3L)))));
                Assert.True(_host.Logged("@@@ UpdatePowerUps "));
                break;
            case "a null count":
                // Starts from 4, so that the expected 0 proves the null was taken as zero and not
                // skipped; the events of this preparation are dropped.
                _host.User.UpdatePowerUps(Map(("POWER_UP_LIFELINE", 4L)));
                _host.Events.Clear();
                _host.Deliver(Map(("powerUps", Map(("POWER_UP_LIFELINE", null)))));
                break;
            case "a quiz pass":
                _host.Deliver(Map(("quizPassExpiry", _passEnd)));
                break;
            case "a null push token after a token":
                _host.Deliver(Map(("fcmToken", "tok-1")));
                // A null token leaves "tok-1" in place, while the name in the same snapshot is
                // still taken.
                _host.Deliver(Map(("fcmToken", null), ("displayNick", "Zed")));
                break;
            case "values of the wrong types":
                _host.Deliver(Map(("fcmToken", "tok-1")));
                // Every value has a type the service does not expect; each is ignored, the earlier
                // token stays and the snapshot event still comes.
                _host.Deliver(Map(("fcmToken", 7L), ("quizPassExpiry", "tomorrow"), ("displayNick", 12L), ("powerUps", "many")));
                break;
        }

        var user = _host.User;
        string Text(string? value) => value == null ? "-" : value.Length == 0 ? " " : value;
        Assert.Equal(expected, string.Join("|", Text(user.UserName), Text(user.UserAvatar), Text(user.FCMToken),
            user.QuizPassExpiry.Seconds, _host.Counts(), string.Join(",", _host.Events)));
    }

    [Fact]
    public void AThrowingProfileSubscriberDoesNotKeepTheSnapshotFromTheOthers()
    {
        // Taken off and added again behind the throwing handler, because delegates run in the
        // order they were added. A plain invocation of the event would stop at the exception and
        // never reach the service.
        _host.Firestore.OnProfileUpdate -= _host.User.HandleProfileUpdate;
        void Throwing(Dictionary<string, object?> _) => throw new InvalidOperationException("cannot read it");
        _host.Firestore.OnProfileUpdate += Throwing;
        _host.Firestore.OnProfileUpdate += _host.User.HandleProfileUpdate;

        _host.Deliver(Map(("displayNick", "Zed")));

        Assert.Equal("Zed", _host.User.UserName);
        Assert.Single(_host.Snapshots);
        // The exception is not lost: its message has to be in the log.
        Assert.True(_host.Logged("cannot read it"));
    }

    [Fact]
    public void ReleaseForgetsTheUserTheirPowerUpsAndTheirPass()
    {
        _host.Deliver(Map(("displayNick", "Zed"), ("avatar", "http://myUrl/02"), ("fcmToken", "tok"), ("quizPassExpiry", _passEnd),
            ("powerUps", Map(("POWER_UP_LIFELINE", 2L), ("POWER_UP_SNEAK_PEAK", 1L)))));
        // A power-up that the snapshot does not name reads as 0 and does not throw.
        Assert.Equal(0, _host.User.GetPowerUpCount(PowerUp.POWER_UP_TAKE_TWO));
        _host.Events.Clear();

        _host.User.Release();

        var user = _host.User;
        // Release leaves empty strings, not the nulls a service has before its first snapshot.
        Assert.Equal(("", "", "", ""), (user.UserId, user.UserName, user.UserAvatar, user.FCMToken));
        Assert.Equal(("0 0 0 0", Timestamp.Epoch), (_host.Counts(), user.QuizPassExpiry));
        // Emptying the counts raises one event for the whole set and none for the single
        // power-ups.
        Assert.Equal(["powerUps set"], _host.Events);
        // The map itself is empty, which counts of zero alone would not prove, as a missing entry
        // also reads as 0.
        Assert.Empty(user.PowerUps.Get());
    }
}
