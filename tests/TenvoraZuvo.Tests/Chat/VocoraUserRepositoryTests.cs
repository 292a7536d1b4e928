/*
 * Checks how the user repository queues its fetches, caches the models and passes on pushed
 * updates. The fake chat records each user request, and the test answers it by index through
 * Answer, which lets the queue send the next one. The cache belongs to an open session: a close
 * empties the queue, and the repository must work again after the next open.
 */
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraUserRepositoryTests
{
    private sealed record User(string? Id, string? Nick, bool Online = false) : IVocoraUser
    {
        public string? StatusMessage => "";
        public string? ProfileUrl => "";
    }

    /// <summary>
    /// The index counts the requests sent so far, answered ones included, as the list never
    /// shrinks. The answer carries the id that was asked for.
    /// </summary>
    private static void Answer(FakeChatScope scope, int index, string nick) =>
        scope.Chat.FakeGroups.UserRequests[index].Answer!(new User(scope.Chat.FakeGroups.UserRequests[index].UserId, nick), null);

    [Fact]
    public void RequestsGoOutOneAtATimeAndAnswerInCallOrder()
    {
        using var scope = new FakeChatScope();
        var users = scope.Opened().UserRepository!;
        var answered = new List<string>();
        foreach (var id in new[] { "u1", "u2", "u3" }) users.GetUser(id, (m, _) => answered.Add(m!.Id + ":" + m.Nick));
        // Three calls but one request: u2 and u3 wait until the answer before them has come.
        Assert.Single(scope.Chat.FakeGroups.UserRequests);
        Answer(scope, 0, "One");
        Assert.Equal(2, scope.Chat.FakeGroups.UserRequests.Count);
        Answer(scope, 1, "Two");
        Answer(scope, 2, "Three");
        Assert.Equal(["u1:One", "u2:Two", "u3:Three"], answered);
    }

    [Fact]
    public void AFetchReplacesTheCachedModelAndUpdatesReachOnlyCachedUsersWithAListener()
    {
        using var scope = new FakeChatScope();
        var users = scope.Opened().UserRepository!;
        users.GetUser("u1", null);
        Answer(scope, 0, "One");
        var first = users.Users["u1"];
        // A cached user is still fetched anew, so this sends a second request, answered below at
        // index 1.
        users.GetUser("u1", null);
        Answer(scope, 1, "Uno");
        Assert.NotSame(first, users.Users["u1"]);

        var listener = scope.Chat.FakeUserListener;
        listener.OnUserUpdated!(new VocoraUserUpdateEventData { UserId = "u1", Reason = VocoraUserUpdateEventData.UpdateReason.Presence, Online = true });
        // Nobody listens to OnUserUpdated yet, so the update is dropped and the cached model stays
        // as it was.
        Assert.False(users.Users["u1"].Online);
        var updated = new List<string>();
        users.OnUserUpdated += m => updated.Add(m.Id);
        // The user u9 was never fetched, so the update neither raises the event nor adds a model.
        listener.OnUserUpdated!(new VocoraUserUpdateEventData { UserId = "u9", Reason = VocoraUserUpdateEventData.UpdateReason.Presence, Online = true });
        listener.OnUserUpdated!(new VocoraUserUpdateEventData { UserId = "u1", Reason = VocoraUserUpdateEventData.UpdateReason.Presence, Online = true });
        Assert.Equal(["u1"], updated);
        Assert.True(users.Users["u1"].Online);
        // The replaced model gets no more updates, so a caller that keeps one sees old values.
        Assert.False(first.Online);
    }

    [Fact]
    public void AfterACloseTheQueueDoesNotStallForTheNextOpen()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        var users = service.UserRepository!;
        var answered = new List<string>();
        users.GetUser("u1", (m, _) => answered.Add(m!.Id));
        users.GetUser("u2", (m, _) => answered.Add(m!.Id));
        // At this point u1 is under way and u2 is still queued.
        service.Close();
        scope.Client.AnswerClose();
        Answer(scope, 0, "One");
        // The late answer still reaches the caller of u1, but it does not send u2, which the close
        // has dropped.
        Assert.Single(scope.Chat.FakeGroups.UserRequests);

        service.Open("ann", "Ann", VocoraLanguageCodes.English, VocoraServices.All, false, null);
        scope.Client.AnswerOpen();
        users.GetUser("u3", (m, _) => answered.Add(m!.Id));
        // The second request is the one for u3, sent at once because the old fetch no longer
        // blocks the queue.
        Assert.Equal(2, scope.Chat.FakeGroups.UserRequests.Count);
        Answer(scope, 1, "Three");
        Assert.Equal(["u1", "u3"], answered);
    }
}
