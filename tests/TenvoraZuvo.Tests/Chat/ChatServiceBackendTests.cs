using System.Collections;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Accounts;
using TenvoraZuvo.Tests.Backend;
using static TenvoraZuvo.Tests.Chat.ChatKitHarness;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// The app's chat glue end to end: the real teams service follows the profile the team functions write, and the real
/// chat service subscribes exactly the teams the player belongs to on the back end's chat service.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class ChatServiceBackendTests(BackendFixture fixture)
{
    [Fact]
    public async Task OnlyMemberTeamsGetChannelsAndAcceptanceAndRemovalFollowTheTable()
    {
        using var host = new UserServiceHost(fixture);
        ServiceProvider.Register<TeamsService>();
        AppComposition.RegisterSeams();
        var teams = ServiceProvider.Get<TeamsService>()!;
        teams.QuizStates = host.Quiz;
        host.SignIn();
        var functions = host.Functions;
        string other = "cs-owner-" + Guid.NewGuid().ToString("N")[..8];
        string tag = Guid.NewGuid().ToString("N")[..6];
        functions.Documents.Set("userProfiles/" + other, new Dictionary<string, object?> { ["displayNick"] = "Owner" });
        string Create(string? by, string name)
        {
            var reply = by is null ? functions.CallRaw("teamCreate", name) : functions.CallAs(by, "teamCreate", name);
            return (string)((IDictionary)reply!)["teamId"]!;
        }
        Dictionary<string, object?> Target(string team, string? target = null) =>
            target is null ? new() { ["teamId"] = team } : new() { ["teamId"] = team, ["targetUserId"] = target };

        string owned = Create(null, "Own" + tag);
        string member = Create(other, "Mem" + tag);
        functions.CallAs(other, "teamAddParticipant", Target(member, host.UserId));
        functions.App.StepUntil(() => teams.Teams.TryGetValue(member, out var t) && t.Role == TeamRole.INVITED, "the invitation");
        functions.CallRaw("teamChangeRole", new Dictionary<string, object?> { ["teamId"] = member, ["role"] = "MEMBER" });
        string requested = Create(other, "Req" + tag);
        functions.CallRaw("teamAddParticipant", Target(requested));
        string invited = Create(other, "Inv" + tag);
        functions.CallAs(other, "teamAddParticipant", Target(invited, host.UserId));
        functions.App.StepUntil(() => teams.Teams.Count == 4 && teams.Teams[member].Role == TeamRole.MEMBER
            && teams.Teams.TryGetValue(invited, out var i) && i.Role == TeamRole.INVITED, "the four teams");

        var client = Client(await OptionsAsync(fixture.Server, await SignInAsync(fixture, host.UserId)));
        try
        {
            ServiceProvider.Register<VocoraService>();
            var service = ServiceProvider.Require<VocoraService>();
            service.Init(() => Task.FromResult<IVocoraClient?>(client));
            ServiceProvider.Register<ChatService>();
            var chat = ServiceProvider.Get<ChatService>()!;
            chat.Initialize(host.UserId);
            string Held() => string.Join(" ", service.Channels.Select(c => c.Id == "global" ? "global" : teams.GetTeamName(c.Id)).Order(StringComparer.Ordinal));
            functions.App.StepUntil(() => service.Channels.Count == 3, "global and the two member teams");
            Assert.Equal($"Mem{tag} Own{tag} global", Held());
            Assert.Null(service.GetChannel(requested));
            Assert.Null(service.GetChannel(invited));

            functions.CallAs(other, "teamChangeRole", new Dictionary<string, object?> { ["teamId"] = requested, ["role"] = "MEMBER", ["targetUserId"] = host.UserId });
            functions.App.StepUntil(() => service.GetChannel(requested) != null, "the accepted team's channel");
            Assert.Equal("Req" + tag, service.GetChannel(requested)!.Name);

            functions.CallAs(other, "teamRemoveParticipant", Target(member, host.UserId));
            functions.App.StepUntil(() => service.GetChannel(member) == null, "the removed team's channel to go");
            Assert.Equal($"Own{tag} Req{tag} global", Held());

            chat.Release();
            Assert.Empty(service.Channels);
            Assert.Empty(chat.Channels);
            functions.App.StepUntil(() => client.State == VocoraClientState.Closed, "the close");
        }
        finally
        {
            ServiceProvider.Unregister<ChatService>();
            ServiceProvider.Unregister<VocoraService>();
            ServiceProvider.Unregister<TeamsService>();
        }
    }
}
