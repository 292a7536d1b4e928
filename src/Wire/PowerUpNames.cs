namespace TenvoraZuvo.Wire;

/// <summary>
/// The power-up names: the keys of a profile's "powerUps" and the values of "powerUp" in calls. "SNEAK_PEAK" is spelled
/// so because stored profiles and the server carry it that way.
/// </summary>
public static class PowerUpNames
{
    public const string Lifeline = "POWER_UP_LIFELINE";
    public const string Pass = "POWER_UP_PASS";
    public const string SneakPeek = "POWER_UP_SNEAK_PEAK";
    public const string TakeTwo = "POWER_UP_TAKE_TWO";

    /// <summary>Every power-up, in the order profiles list them.</summary>
    public static readonly IReadOnlyList<string> All = [Lifeline, Pass, SneakPeek, TakeTwo];

    public static bool IsPowerUp(string? name) => name is Lifeline or Pass or SneakPeek or TakeTwo;
}
