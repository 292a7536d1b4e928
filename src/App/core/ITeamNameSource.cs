namespace TenvoraZuvo.App.Core;

/// <summary>
/// What the show's participation panel reads of the teams: the player's default team and a team's name, and the signal
/// that says either may have changed. It finds it in the locator under this interface; while nothing is registered
/// there, there is no team to offer.
/// </summary>
public interface ITeamNameSource
{
    string DefaultTeamId { get; }

    /// <summary>Dispatched after <see cref="DefaultTeamId"/> or any team's name may have changed.</summary>
    ASignal NamesChanged { get; }

    /// <summary>The team's name as its players wrote it, or "" for an unknown team.</summary>
    string GetTeamName(string? teamId);
}
