namespace TenvoraZuvo.App.Core;

/// <summary>The power-ups. The names are also the keys of the profile's "powerUps" map and the "powerUp" values sent to the server.</summary>
public enum PowerUp
{
    POWER_UP_LIFELINE = 0,
    POWER_UP_PASS = 1,
    POWER_UP_SNEAK_PEAK = 2,
    POWER_UP_TAKE_TWO = 3,
}
