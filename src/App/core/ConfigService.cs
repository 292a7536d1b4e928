using System.Globalization;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The remote feature configuration: chat, team play and redemption switches, the lobby texts, the how-to-play video,
/// the referral reward, and the forced update when the document asks for a newer app version. It follows the
/// configuration document through <see cref="FirestoreService.OnConfigUpdate"/> while enabled and announces each
/// completely read snapshot with <see cref="ConfigUpdateSignal"/>. Values keep their defaults until the first snapshot
/// and keep the last ones read after sign-out. Main thread only.
/// </summary>
public sealed class ConfigService : Component
{
    public const string UpdateTitle = "New version available";
    public const string UpdateMessage = "Please update to the latest version to continue.";
    public const string UpdateButton = "Update";

    private readonly Subscription _listening = new();

    public bool ChatEnabled { get; private set; }

    public bool TeamPlayEnabled { get; private set; }

    public string HowToPlayVideoURL { get; private set; } = "";

    public string NoQuizText { get; private set; } = "";

    public string NoQuizPopupText { get; private set; } = "";

    public bool RedeemEnabled { get; private set; }

    public string RedeemStatus { get; private set; } = "";

    public (int count, PowerUp type) ReferralRewards { get; private set; } = (0, PowerUp.POWER_UP_LIFELINE);

    /// <summary>Where the forced-update alert opens: the screen frame's, handed over by the start-up composition.</summary>
    public IAlertPopup? AlertPopup { get; set; }

    /// <summary>What the alert's button restarts after the store page: the auth service's restart, handed over by the start-up composition.</summary>
    public IAppRestart? AppRestart { get; set; }

    /// <summary>Shows the store page the alert's button opens.</summary>
    public INativeFeatures NativeFeatures { get; set; } = new DesktopNativeFeatures();

    protected override void OnEnable() => _listening.OnConfigUpdate(ServiceProvider.Require<FirestoreService>(), Handle_OnConfigUpdate);

    // The handler leaves the document service it joined; a document service already gone by now is still worth a warning
    // (not pushed), since the configuration stopped following it before this disable.
    protected override void OnDisable()
    {
        _listening.RemoveAll();
        if (!ServiceProvider.IsRegistered<FirestoreService>())
            Logger.LogWarning(typeof(FirestoreService).FullName + " is required but no object has registered for that service.");
    }

    /// <summary>
    /// Reads one snapshot: each known key that is present, in a fixed order, then <see cref="ConfigUpdateSignal"/>.
    /// A value that cannot be read stops the reading there (logged): earlier values stay set, later ones keep their old
    /// values, and no signal is sent for this snapshot.
    /// </summary>
    public void Handle_OnConfigUpdate(Dictionary<string, object?>? dict)
    {
        if (dict == null) return;
        try
        {
            if (dict.TryGetValue(Constants.Data.KEY_CONFIG_CHAT, out var chat)) ChatEnabled = AsBool(chat);
            if (dict.TryGetValue(Constants.Data.KEY_CONFIG_TEAM, out var team)) TeamPlayEnabled = AsBool(team);
            if (dict.TryGetValue(Constants.Data.KEY_CONFIG_HTP_VIDEO, out var video)) HowToPlayVideoURL = AsText(video);
            if (dict.TryGetValue(Constants.Data.KEY_CONFIG_NO_QUIZ, out var banner)) NoQuizText = AsText(banner);
            if (dict.TryGetValue(Constants.Data.KEY_CONFIG_NO_QUIZ_POPUP, out var popup)) NoQuizPopupText = AsText(popup);
            if (dict.TryGetValue(Constants.Data.KEY_CONFIG_MIN_VERSION, out var minVersion)) CheckForceUpdate(minVersion);
            if (dict.TryGetValue(Constants.Data.KEY_CONFIG_REDEEM, out var redeemValue))
            {
                var redeem = AsMap(Constants.Data.KEY_CONFIG_REDEEM, redeemValue);
                if (redeem.TryGetValue(Constants.Data.KEY_CONFIG_ENABLED, out var enabled)) RedeemEnabled = AsBool(enabled);
                if (redeem.TryGetValue(Constants.Data.KEY_CONFIG_STATUS, out var status)) RedeemStatus = AsText(status);
            }
            if (dict.TryGetValue(Constants.Data.KEY_CONFIG_REFERRAL_REWARDS, out var rewardsValue))
            {
                var rewards = AsMap(Constants.Data.KEY_CONFIG_REFERRAL_REWARDS, rewardsValue);
                var count = rewards.TryGetValue(Constants.Data.KEY_CONFIG_REFERRAL_POWERUP_COUNT, out var c) ? AsInt(c) : 0;
                var type = rewards.TryGetValue(Constants.Data.KEY_CONFIG_REFERRAL_POWERUP_TYPE, out var t)
                    ? AsPowerUp(t)
                    : PowerUp.POWER_UP_LIFELINE;
                ReferralRewards = (count, type);
            }
            Signals.Get<ConfigUpdateSignal>().Dispatch();
        }
        catch (Exception e)
        {
            Logger.LogError("[ConfigService] unable to parse " + e.Message, e);
        }
    }

    /// <summary>
    /// Opens the forced-update alert when <paramref name="minVer"/> (a number, or text holding one; absent counts as 0)
    /// is higher than the app's version. A value that is no number is logged as "CheckForceUpdate " + the reason.
    /// </summary>
    public void CheckForceUpdate(object? minVer)
    {
        try
        {
            // Invariant culture: on a device with a decimal comma "1.7" would read as 17, and "1.8" would never exceed it.
            var current = Convert.ToDouble(Constants.App.VERSION, CultureInfo.InvariantCulture);
            var required = Convert.ToDouble(minVer, CultureInfo.InvariantCulture);
            if (current < required)
            {
                if (AlertPopup is { } alert) alert.OpenGenericAlert(UpdateTitle, UpdateMessage, UpdateButton, false, OnUpdateConfirmed);
                else Logger.LogWarning("ConfigService has no alert popup; the forced update is not shown.");
            }
        }
        catch (Exception e)
        {
            Logger.LogError("CheckForceUpdate " + e.Message, e);
        }
    }

    private void OnUpdateConfirmed()
    {
        NativeFeatures.OpenStorePage(Constants.App.STORE_ANDROID);
        if (AppRestart is { } restart) restart.Restart();
        else Logger.LogWarning("ConfigService has no restart; the session goes on after the store page.");
    }

    // The conversions of the configuration document, all with the invariant culture: a boolean as is, a number as
    // "not zero", the texts "True"/"False" in any case, absent as false; text of anything, absent as "";
    // integers in range, fractions rounded half to even, text holding an integer, absent as 0. Anything else throws.
    private static bool AsBool(object? value) => Convert.ToBoolean(value, CultureInfo.InvariantCulture);

    private static string AsText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static int AsInt(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    // One of the four names exactly, or a power-up's number written in plain digits. Enum parsing would also take
    // signs, padding, comma lists and undefined numbers, and the share text would then name no power-up.
    private static PowerUp AsPowerUp(object? value)
    {
        var name = AsText(value);
        foreach (var powerUp in Enum.GetValues<PowerUp>())
            if (string.Equals(powerUp.ToString(), name, StringComparison.Ordinal)) return powerUp;
        if (name.Length is > 0 and < 4 && name.All(char.IsAsciiDigit)
            && int.Parse(name, NumberStyles.None, CultureInfo.InvariantCulture) is var number && Enum.IsDefined((PowerUp)number))
            return (PowerUp)number;
        throw new FormatException("\"" + name + "\" is not a power-up name.");
    }

    private static IDictionary<string, object?> AsMap(string key, object? value) =>
        value as IDictionary<string, object?>
        ?? throw new InvalidCastException("\"" + key + "\" is " + (value?.GetType().Name ?? "null") + ", not a map.");
}
