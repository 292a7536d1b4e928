using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>
/// The chat window: hosts the chat screen with the global channel and one channel per team the player belongs to,
/// keeps it in step with team changes, and closes on the close button, the back key, or when chat is switched off.
/// Every opening starts empty: closing resets the chat screen.
/// </summary>
public sealed class ChatView : AWindowController
{
    /// <summary>The teams whose channels the window lists: OWNER, ADMIN and MEMBER.</summary>
    public const TeamRole MemberTeams = TeamRole.OWNER | TeamRole.ADMIN | TeamRole.MEMBER;

    public VocoraChatView? chatView;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        AddChannels(includeGlobal: true);
    }

    private void AddChannels(bool includeGlobal)
    {
        if (chatView == null) return;
        if (includeGlobal)
        {
            var chat = ServiceProvider.Require<ChatService>();
            foreach (var meta in chat.Channels.ToArray()) chatView.AddChannel(meta.Id, meta.Default);
        }
        var teams = ServiceProvider.Require<TeamsService>();
        foreach (var team in teams.GetTeams(MemberTeams)) chatView.AddChannel(team.TeamID, false);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        if (chatView != null) chatView.onClose += HandleClose;
        Listening.On(Signals.Get<TeamAddedSignal>(), OnTeamAdded);
        Listening.On(Signals.Get<TeamRemovedSignal>(), OnTeamRemoved);
        Listening.On(Signals.Get<TeamsUpdateSignal>(), OnTeamsUpdate);
        Listening.On(Signals.Get<ConfigUpdateSignal>(), OnConfigUpdate);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        if (chatView != null) chatView.onClose -= HandleClose;
        chatView?.Reset();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Close();
    }

    private void HandleClose() => UI_Close();

    private void OnTeamAdded(string teamId) => chatView?.AddChannel(teamId, false);

    private void OnTeamRemoved(string teamId) => chatView?.RemoveChannel(teamId);

    // An accepted request changes the team table without a TeamAddedSignal; the list ignores ids it already shows.
    private void OnTeamsUpdate() => AddChannels(includeGlobal: false);

    private void OnConfigUpdate()
    {
        var config = ServiceProvider.Require<ConfigService>();
        if (!config.ChatEnabled) UI_Close();
    }
}
