namespace TenvoraZuvo.App.Core;

/// <summary>
/// Dispatched by the teams feature whenever the default team or the table's team names may have changed, so what core
/// and the show show of them is read again then and not each frame (see <see cref="ITeamNameSource.NamesChanged"/>).
/// </summary>
public sealed class TeamNamesChangedSignal : ASignal
{
}
