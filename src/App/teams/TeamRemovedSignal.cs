using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Teams;

/// <summary>Dispatched by the teams service with the team id, right before a team is taken out of the table.</summary>
public sealed class TeamRemovedSignal : ASignal<string>
{
}
