using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>
/// The app's chat glue: opens chat at sign-in, subscribes "global" and one channel per team the player belongs to on
/// every connection, follows team and nick changes, and closes chat at logout and restart. Main thread only.
/// </summary>
public class ChatService : Component
{
    /// <summary>The initial page of every app channel.</summary>
    public const int InitialMessageCount = 10;

    private readonly Subscription _listening = new();
    private Action<bool>? _onOpened;

    /// <summary>The app-level channels: the global channel after <see cref="Initialize"/>, empty before and after <see cref="Release"/>.</summary>
    public List<VocoraChannelMeta> Channels { get; private set; } = new();

    protected override void OnEnable()
    {
        _listening.Hold(VocoraService.Instance, (Action<bool>)HandleOnConnected, static (s, h) => s.OnConnected += h, static (s, h) => s.OnConnected -= h);
        _listening.On(Signals.Get<TeamAddedSignal>(), OnTeamAdded);
        _listening.On(Signals.Get<TeamRemovedSignal>(), OnTeamRemoved);
        _listening.On(Signals.Get<TeamsUpdateSignal>(), OnTeamsUpdate);
        _listening.On(Signals.Get<ConfigUpdateSignal>(), OnConfigUpdate);
        _listening.On(Signals.Get<UpdateProfileSignal>(), OnUserProfileUpdate);
    }

    // The handlers leave the very chat service they joined, even one whose object is already gone.
    protected override void OnDisable() => _listening.RemoveAll();

    /// <summary>Opens chat for the signed-in player <paramref name="userId"/> with the nick of this moment.</summary>
    public void Initialize(string userId)
    {
        Channels = new List<VocoraChannelMeta>
        {
            new(Constants.Data.CHAT_GLOBAL_CHANNEL_ID, Constants.Data.CHAT_GLOBAL_CHANNEL_NAME, true)
            {
                InitialQueryMessageCount = InitialMessageCount,
            },
        };
        string userName = ServiceProvider.Require<UserService>().UserName ?? "";
        _onOpened ??= _ => { };
        VocoraService.Instance.Open(userId, userName, VocoraLanguageCodes.English, VocoraServices.All, false, _onOpened);
    }

    /// <summary>Closes chat and forgets the app channels.</summary>
    public virtual void Release()
    {
        if (VocoraService.TryGetInstance(out var service)) service!.Close();
        Channels.Clear();
    }

    private void HandleOnConnected(bool syncRequired)
    {
        var service = VocoraService.Instance;
        foreach (var meta in Channels.ToArray()) service.SubscribeChannel(meta);
        SubscribeMissingTeams(service);
    }

    private void SubscribeMissingTeams(VocoraService service)
    {
        foreach (var (teamId, teamName) in GetMemberTeams())
        {
            if (service.GetChannel(teamId) is not null) continue;
            service.SubscribeChannel(TeamChannel(teamId, teamName));
        }
    }

    private static VocoraChannelMeta TeamChannel(string teamId, string teamName) =>
        new(teamId, teamName) { InitialQueryMessageCount = InitialMessageCount };

    private void OnTeamAdded(string teamId)
    {
        var service = VocoraService.Instance;
        if (service.Client is not { State: VocoraClientState.Opened }) return;
        if (!IsMemberTeam(teamId)) return;
        service.SubscribeChannel(TeamChannel(teamId, GetTeamName(teamId)));
    }

    private void OnTeamRemoved(string teamId) => VocoraService.Instance.UnsubscribeChannel(teamId);

    // A role change (an accepted request) replaces the table entry without an added signal.
    private void OnTeamsUpdate()
    {
        var service = VocoraService.Instance;
        if (service.Client is not { State: VocoraClientState.Opened }) return;
        SubscribeMissingTeams(service);
    }

    private void OnConfigUpdate()
    {
    }

    private void OnUserProfileUpdate()
    {
        VocoraService.Instance.UserName = ServiceProvider.Require<UserService>().UserName ?? "";
    }

    /// <summary>
    /// The teams of the table in which the player is owner, admin or member (role mask 7), in table order, with their
    /// names. Team chats are for members only, so requested and invited teams get no channel.
    /// </summary>
    protected virtual IEnumerable<(string TeamId, string TeamName)> GetMemberTeams() =>
        ServiceProvider.Require<TeamsService>().GetTeams(MemberRoles).Select(team => (team.TeamID, team.TeamName));

    private const TeamRole MemberRoles = TeamRole.OWNER | TeamRole.ADMIN | TeamRole.MEMBER;

    /// <summary>Whether the player is owner, admin or member of <paramref name="teamId"/>.</summary>
    protected virtual bool IsMemberTeam(string teamId) =>
        ServiceProvider.Require<TeamsService>().Teams.TryGetValue(teamId, out var team) && (team.Role & MemberRoles) != 0;

    /// <summary>The table's name of the team; "" when it is not in the table.</summary>
    protected virtual string GetTeamName(string teamId) => ServiceProvider.Require<TeamsService>().GetTeamName(teamId);
}
