/*
 * Follows the group repository as resyncs and group events add, accept and remove memberships. A
 * resync starts when the notification subscription made on connect is answered without an error;
 * it then reads the queued membership pages. InvitedToClub goes through that once and leaves one
 * pending invite to g1, and each case runs its script from there. The outcome is flattened into
 * one string of groups, invites, channel messages and latest queries, so a case also shows what
 * must not have changed.
 */
using TenvoraZuvo.App.Chat.Client;
using static TenvoraZuvo.Tests.Chat.FakeVocoraClient;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraGroupRepositoryTests
{
    private static readonly FakeGroup _club = new("g1", "g1-chat", "Club");

    /// <summary>An opened service whose group "g1" the service reports as a pending membership after one resync.</summary>
    private static (FakeChatScope Scope, VocoraGroupRepository Groups) InvitedToClub()
    {
        var scope = new FakeChatScope();
        var service = scope.Opened();
        var fakes = scope.Chat.FakeGroups;
        // The group and the membership page have to be in place before the subscription is
        // answered, because that answer sets off the resync that reads them.
        fakes.Known["g1"] = _club;
        fakes.Pages.Add([new FakeUserGroup("g1", VocoraGroupMemberState.Pending)]);
        scope.Connect();
        // Single also checks that connecting subscribed exactly once. Passing null reports
        // success.
        Assert.Single(scope.Chat.FakeNotifications.Subscribes)!.Invoke(null);
        // The caller takes over the scope and has to dispose it.
        return (scope, service.GroupRepository!);
    }

    private static VocoraGroupMemberEventData Member(string who, VocoraGroupMemberState state, string group = "g1") =>
        new() { GroupId = group, MemberId = who, State = state, Role = VocoraGroupMemberRole.Member };

    /// <summary>
    /// In the expected text, messages gives the count and then the custom types, so 1/invite is the
    /// lone placeholder and "-" means that the channel is gone. The part after latest lists the
    /// groups whose latest page was asked for.
    /// </summary>
    public static TheoryData<string, Action<FakeChatScope, VocoraGroupRepository>, string> Cases => new()
    {
        { "a resync with a pending membership gives the invite and the placeholder", (_, _) => { }, "groups:g1 invites:g1 messages:1/invite latest:" },
        { "a second identical resync keeps one model", (s, _) =>
            {
                s.Chat.FakeGroups.Pages.Add([new FakeUserGroup("g1", VocoraGroupMemberState.Pending, 9)]);
                s.Connect();
                // Connecting again adds a new subscription, so the last one has to be answered,
                // not the first.
                s.Chat.FakeNotifications.Subscribes[^1]!.Invoke(null);
            }, "groups:g1 invites:g1 messages:1/invite latest:" },
        { "member removed for an unknown group drops only its invite", (_, g) =>
            {
                // An invite without a group model. The event has to clear it, yet OnGroupRemoved
                // stays silent because no group was removed.
                g.GroupInvites["g2"] = new FakeUserGroup("g2", VocoraGroupMemberState.Pending);
                _raised = 0;
                g.OnGroupRemoved += _ => _raised++;
                VocoraService.Instance.Client!.Chat.GroupListener.OnGroupMemberRemoved!(Member("ann", VocoraGroupMemberState.Joined, "g2"));
                Assert.Equal(0, _raised);
            }, "groups:g1 invites:g1 messages:1/invite latest:" },
        { "a successful UpdateGroup removes the invite and loads the channel", (_, g) => g.UpdateGroup("g1", null),
            "groups:g1 invites: messages:0/ latest:g1" },
        { "member updated Joined removes the invite without loading", (s, _) =>
            s.Chat.FakeGroupListener.OnGroupMemberUpdated!(Member("ann", VocoraGroupMemberState.Joined)), "groups:g1 invites: messages:0/ latest:" },
        { "group updated without a listener keeps the title", (s, _) =>
            s.Chat.FakeGroupListener.OnGroupUpdated!(new VocoraGroupUpdateEventData { GroupId = "g1", Title = "Renamed" }), "groups:g1 invites:g1 messages:1/invite latest:" },
        { "member removed for the user drops the group", (s, _) =>
            s.Chat.FakeGroupListener.OnGroupMemberRemoved!(Member("ann", VocoraGroupMemberState.Joined)), "groups: invites: messages:- latest:" },
    };

    /// <summary>
    /// Static because the static case table's scripts use it; the case that reads it sets it to 0
    /// first.
    /// </summary>
    private static int _raised;

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRepositoryFollowsResyncsAndGroupEvents(string scenario, Action<FakeChatScope, VocoraGroupRepository> script, string expected)
    {
        var (scope, groups) = InvitedToClub();
        using var _ = scope;
        script(scope, groups);
        var channel = VocoraService.Instance.GetChannel("g1-chat");
        string messages = channel is null ? "-" : channel.Messages.Count + "/" + string.Join(",", channel.Messages.Select(m => m.Data?["custom-type"]));
        // Skips the seven characters of "latest " to leave the group id; Distinct folds repeated
        // queries for a group into one.
        string actual = "groups:" + string.Join(",", groups.Groups.Select(g => g.Id)) + " invites:" + string.Join(",", groups.GroupInvites.Keys)
            + " messages:" + messages + " latest:" + string.Join(",", scope.Chat.FakeGroups.Calls.Where(c => c.StartsWith("latest", StringComparison.Ordinal)).Select(c => c[7..]).Distinct());
        Assert.True(expected == actual, scenario + ": " + actual);
        // When the group has been dropped there is no title to check, and the fallback lets that
        // case pass. In the others the title must still be Club, even after the event that says
        // Renamed.
        Assert.Equal("Club", groups.GetGroup("g1")?.Title ?? "Club");
    }

    [Fact]
    public void APlaceholderHoldsTheInviteDataAndTheInvitedChannelPublishesNothing()
    {
        var (scope, groups) = InvitedToClub();
        using var _ = scope;
        var channel = groups.GetGroup("g1")!.Channel;
        var invite = Assert.Single(channel.Messages);
        // The placeholder is addressed from the group to its channel, and its nick is the group's
        // title, not a member's name.
        Assert.Equal((1L, "g1", "g1-chat", "Club", 5L), (invite.Id, invite.From, invite.To, invite.Nick, invite.Created));
        Assert.Equal(new Dictionary<string, string> { ["custom-type"] = "invite", ["group-id"] = "g1", ["title"] = "Club" }, invite.Data);
        // The membership is still pending, so the message must stop before it reaches the group
        // service.
        channel.PublishMessage("Ann", "hi", "en", null, false, null);
        Assert.DoesNotContain(scope.Chat.FakeGroups.Calls, c => c.StartsWith("publish", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedPageStopsTheResyncSilently()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        scope.Chat.FakeGroups.Known["g1"] = _club;
        scope.Chat.FakeGroups.Pages.Add([new FakeUserGroup("g1", VocoraGroupMemberState.Joined)]);
        // The null page is the failure, and it comes after a good one.
        scope.Chat.FakeGroups.Pages.Add(null);
        scope.Connect();
        scope.Chat.FakeNotifications.Subscribes[0]!.Invoke(null);
        // The membership from the first page is not applied either: groups are built only from a
        // complete set of pages, so a partial list cannot pass for the full one.
        Assert.Empty(service.GroupRepository!.Groups);
        Assert.DoesNotContain(scope.Chat.FakeGroups.Calls, c => c.StartsWith("group", StringComparison.Ordinal));
        // Only debug lines are allowed, so the stop raises no warning or error.
        Assert.DoesNotContain(scope.Log.Lines, l => l.Type != VocoraLogType.Debug);
    }
}
