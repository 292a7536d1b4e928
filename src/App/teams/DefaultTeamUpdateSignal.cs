using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Teams;

/// <summary>Dispatched by the teams service with the team id, with every profile snapshot that carries the default team.</summary>
public sealed class DefaultTeamUpdateSignal : ASignal<string>
{
}
