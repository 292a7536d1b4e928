using System.Globalization;

namespace TenvoraZuvo.App.Teams;

/// <summary>Compares teams by name with the current culture's string comparison.</summary>
public sealed class TeamComparer : IComparer<Team>
{
    public int Compare(Team? x, Team? y) => string.Compare(x?.TeamName, y?.TeamName, CultureInfo.CurrentCulture, CompareOptions.None);
}
