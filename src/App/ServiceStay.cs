namespace TenvoraZuvo.App;

/// <summary>How a registered service takes part in a signed-in player's stay.</summary>
public enum ServiceStay
{
    /// <summary>It holds nothing of the player: neither the start nor the release calls it.</summary>
    WholeRun,

    /// <summary>Started when a sign-in completes and released when the stay ends.</summary>
    PerUser,

    /// <summary>Gathers the player's state by itself (from the profile, the show or a failed call), so only the release calls it.</summary>
    ReleasedOnly,
}
