using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Teams;

/// <summary>Dispatched by <c>TeamsService</c> after the team table was brought up to date.</summary>
public sealed class TeamsUpdateSignal : ASignal
{
}
