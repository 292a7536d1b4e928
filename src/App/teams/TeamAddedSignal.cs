using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Teams;

/// <summary>Dispatched by <c>TeamsService</c> with the team id when a team entered the team table.</summary>
public sealed class TeamAddedSignal : ASignal<string>
{
}
