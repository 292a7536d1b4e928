using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Teams;

/// <summary>Dispatched by the teams service with the team id, right after a team that was not in the table was inserted.</summary>
public sealed class TeamAddedSignal : ASignal<string>
{
}
