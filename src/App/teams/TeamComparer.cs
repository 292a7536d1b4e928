/*
 * Orders teams by TeamName, case-sensitively under the current culture; a null team counts as a
 * null name, which sorts before any string, and two nulls compare equal.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace TenvoraZuvo.App.Teams;

/// <summary>Compares teams by name with the current culture's string comparison.</summary>
public sealed class TeamComparer : IComparer<Team>
{
    [SuppressMessage("Globalization", "CA1309:Use ordinal StringComparison", Justification = "Team names sort as the player's culture orders them, as the teams list does.")]
    public int Compare(Team? x, Team? y) => string.Compare(x?.TeamName, y?.TeamName, CultureInfo.CurrentCulture, CompareOptions.None);
}
