using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Teams;

/// <summary>Dispatched by the teams service after the table was brought up to date, and after a rename.</summary>
public sealed class TeamsUpdateSignal : ASignal
{
}
