/*
 * Drives ChatService against a fake chat client and checks which channels are open after sign-in,
 * connection, team signals, release and teardown. TableChatService replaces the team lookups with
 * a dictionary that a test edits before dispatching a signal, so the signal and the table together
 * decide the outcome. Most scenarios start from SignedIn, which answers the open but leaves the
 * connection to the test. Results are read from the service's channel list and from the requests
 * the scope records.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// Tests in one collection do not run in parallel with each other, which matters here because the
/// signals and the VocoraService lookup are static.
/// </summary>
[Collection(VocoraLogCollection.Name)]
public sealed class ChatServiceTests
{
    /// <summary>The glue over a team table the test writes: team id to (name, member).</summary>
    public sealed class TableChatService : ChatService
    {
        public Dictionary<string, (string Name, bool Member)> Table { get; } = new();

        /// <summary>
        /// ToList takes a snapshot, so a later edit of the table cannot disturb a caller that is
        /// still enumerating. Teams with Member false are left out here.
        /// </summary>
        protected override IEnumerable<(string TeamId, string TeamName)> GetMemberTeams() =>
            Table.Where(t => t.Value.Member).Select(t => (t.Key, t.Value.Name)).ToList();

        protected override bool IsMemberTeam(string teamId) => Table.TryGetValue(teamId, out var team) && team.Member;

        /// <summary>
        /// An unknown team gives an empty name instead of throwing.
        /// </summary>
        protected override string GetTeamName(string teamId) => Table.TryGetValue(teamId, out var team) ? team.Name : "";
    }

    /// <summary>
    /// Returns with the open answered but no connection made, so no team channel exists until the
    /// test calls Connect. The table mixes two member teams with one that is only requested, which
    /// lets a test see that the latter is skipped.
    /// </summary>
    private static (FakeChatScope Scope, TableChatService Chat) SignedIn()
    {
        var scope = new FakeChatScope();
        // The chat opens under the player's name, which the user service holds.
        scope.Services.Register<FirestoreService>();
        scope.Services.Register<App.Accounts.UserService>();
        var chat = scope.Services.Register<TableChatService>();
        chat.Table["owned"] = ("Owls", true);
        chat.Table["requested"] = ("Bats", false);
        chat.Table["member"] = ("Cats", true);
        chat.Initialize("ann");
        scope.Client.AnswerOpen();
        return (scope, chat);
    }

    /// <summary>
    /// Renders the channels in list order as id:name:count joined by spaces, for example
    /// "owned:Owls:10". Tests split this text on spaces, so a team name containing one would break
    /// them.
    /// </summary>
    private static string Channels(VocoraService service) =>
        string.Join(" ", service.Channels.Select(c => c.Id + ":" + c.Name + ":" + c.Meta.InitialQueryMessageCount));

    [Fact]
    public void SignInOpensAsThePlayerAndEachConnectionSubscribesGlobalThenTheMemberTeams()
    {
        var (scope, chat) = SignedIn();
        using var _ = scope;
        var global = Assert.Single(chat.Channels);
        Assert.Equal(("global", "Global", true, 10), (global.Id, global.Name, global.Default, global.InitialQueryMessageCount));
        Assert.Equal(["ann"], scope.Client.Opens);
        Assert.False(scope.Service.IsTranslationEnabled);

        // The first connection adds both member teams behind the global channel that was already
        // there after the open.
        scope.Connect();
        Assert.Equal("global:Global:10 owned:Owls:10 member:Cats:10", Channels(scope.Service));
        Assert.False(scope.Log.Has(VocoraLogType.Warning, "already subscribed"));

        // A second connection runs the same subscriptions again. The warning proves that the
        // repeat happened, and the unchanged list proves that it added no duplicates.
        scope.Connect();
        Assert.Equal("global:Global:10 owned:Owls:10 member:Cats:10", Channels(scope.Service));
        Assert.True(scope.Log.Has(VocoraLogType.Warning, "VocoraClient channel is already subscribed."));
        Assert.DoesNotContain(scope.Requests, r => r.Contains("requested", StringComparison.Ordinal));
    }

    [Fact]
    public void TeamChangesFollowTheTableWhileOpen()
    {
        var (scope, chat) = SignedIn();
        using var _ = scope;
        scope.Connect();

        // An empty name is allowed and shows up as "new::10".
        chat.Table["new"] = ("", true);
        Signals.Get<TeamAddedSignal>().Dispatch("new");
        // This team is still not a member, so its signal must be ignored and "new" stays the last
        // channel.
        Signals.Get<TeamAddedSignal>().Dispatch("requested");
        Assert.Equal("new::10", Channels(scope.Service).Split(' ')[^1]);

        // An accepted request changes the role without an added signal.
        chat.Table["requested"] = ("Bats", true);
        Signals.Get<TeamsUpdateSignal>().Dispatch();
        Assert.Equal("requested:Bats:10", Channels(scope.Service).Split(' ')[^1]);

        // Clearing first means that the assertion below sees only what the removal sends.
        scope.Requests.Clear();
        // The table still lists "owned" as a member, so it is the signal alone that causes the
        // unsubscribe.
        Signals.Get<TeamRemovedSignal>().Dispatch("owned");
        Assert.Equal(["unsubscribe owned"], scope.Requests);
        Assert.Null(scope.Service.GetChannel("owned"));
    }

    [Fact]
    public void ATeamAddedBeforeTheClientIsOpenIsSubscribedAtTheConnection()
    {
        using var scope = new FakeChatScope();
        scope.Services.Register<FirestoreService>();
        scope.Services.Register<App.Accounts.UserService>();
        var chat = scope.Services.Register<TableChatService>();
        chat.Initialize("ann");
        chat.Table["early"] = ("Early", true);
        Signals.Get<TeamAddedSignal>().Dispatch("early");
        // With the open still unanswered, the signal must send nothing; the team appears once the
        // connection is made.
        Assert.Empty(scope.Requests);

        scope.Client.AnswerOpen();
        scope.Connect();
        Assert.Equal("global:Global:10 early:Early:10", Channels(scope.Service));
    }

    [Fact]
    public void ReleaseClosesChatAndAQuickSignInOpensAfterTheClose()
    {
        var (scope, chat) = SignedIn();
        using var _ = scope;
        scope.Connect();
        chat.Release();
        // Both lists are empty at once, before the client has answered the close.
        Assert.Empty(chat.Channels);
        Assert.Empty(scope.Service.Channels);

        // The close is still pending, so "bob" must wait: the opens list holds only "ann" until
        // AnswerClose.
        chat.Initialize("bob");
        Signals.Get<TeamAddedSignal>().Dispatch("member");
        Assert.Equal(["ann"], scope.Client.Opens);
        // "member" was subscribed earlier for ann, so the requests before the close are skipped.
        Assert.DoesNotContain("subscribe member", scope.Requests.SkipWhile(r => r != "close"));

        scope.Client.AnswerClose();
        Assert.Equal(["ann", "bob"], scope.Client.Opens);
    }

    [Fact]
    public void ANickChangeReachesTheChatService()
    {
        var (scope, _) = SignedIn();
        using var __ = scope;
        var users = scope.Services.Register<App.Accounts.UserService>();
        users.UserName = "Annie";
        // The signal carries no value, so the new name has to be read from the user service, where
        // it was set first.
        Signals.Get<App.Accounts.UpdateProfileSignal>().Dispatch();
        Assert.Equal("Annie", scope.Service.UserName);
    }

    /// <summary>
    /// Counts the handlers whose target is this very chat object; an event without handlers counts
    /// as 0.
    /// </summary>
    private static int ConnectionHandlersOf(VocoraService service, ChatService chat) =>
        service.OnConnected?.GetInvocationList().Count(h => ReferenceEquals(h.Target, chat)) ?? 0;

    [Fact]
    public void DisablingLeavesTheChatServiceJoinedEvenOnceItsObjectIsGone()
    {
        using var scope = new FakeChatScope();
        var chat = scope.Services.Register<TableChatService>();
        // Kept in a local because the static lookup no longer finds the service once it is
        // destroyed.
        var joined = scope.Service;
        chat.Enabled = false;
        chat.Enabled = true;
        // Turning the component off and on must leave exactly one handler, neither none nor two.
        Assert.Equal(1, ConnectionHandlersOf(joined, chat));

        EngineObject.DestroyImmediate(joined);
        // Disabling after the service is destroyed must still remove the handler from the old
        // object, and must not bring a new service into being.
        chat.Enabled = false;

        Assert.Equal(0, ConnectionHandlersOf(joined, chat));
        Assert.False(VocoraService.TryGetInstance(out _));
    }

    [Fact]
    public void DestroyingTheLocatorsHostAfterTheChatServiceCreatesNoNewOne()
    {
        using var scope = new FakeChatScope();
        scope.Services.Register<TableChatService>();
        EngineObject.DestroyImmediate(scope.Service);
        EngineObject.DestroyImmediate(ServiceProvider.serviceGO);
        Assert.False(VocoraService.TryGetInstance(out _));
        // Inactive objects are included so that a service created during teardown cannot go
        // unnoticed.
        Assert.Empty(Scene.FindObjectsOfType<VocoraService>(includeInactive: true));
    }
}
