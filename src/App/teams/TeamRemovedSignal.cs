using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Teams;

/// <summary>Dispatched by <c>TeamsService</c> with the team id when a team leaves the team table (while it is still in it).</summary>
public sealed class TeamRemovedSignal : ASignal<string>
{
}
