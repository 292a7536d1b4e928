/*
 * Passes snapshots straight to ConfigService.Handle_OnConfigUpdate, without a document service,
 * and compares the resulting properties as one text. Each table case first applies a baseline, so
 * the expected text shows both what changed and what was left alone. Readable snapshots must end
 * in one signal and no parse failure. Broken ones must keep what was read before the bad value,
 * log the failure and send no signal.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>
/// How the configuration service reads one snapshot: the keys in their fixed order whatever the map's order, the
/// conversions, and a bad value that stops the reading there without a signal.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ConfigSnapshotReadingTests : IDisposable
{
    /// <summary>
    /// In the order of State: chat, team, video, banner, popup, redeem switch, redeem status,
    /// reward count, reward type. Apart from chat, each value differs from the untouched state
    /// asserted in the test without a snapshot.
    /// </summary>
    private const string Baseline = "False|True|old video|old banner|old popup|True|old status|1|POWER_UP_SNEAK_PEAK";

    private readonly ServiceHost _services = new();
    private readonly ConfigService _config;
    private int _signals;

    public ConfigSnapshotReadingTests()
    {
        ServiceProvider.Register<ConfigService>();
        _config = ServiceProvider.Get<ConfigService>()!;
        _config.AlertPopup = new RecordingAlertPopup();
        Signals.Get<ConfigUpdateSignal>().AddListener(OnSignal);
    }

    public void Dispose()
    {
        Signals.Get<ConfigUpdateSignal>().RemoveListener(OnSignal);
        _services.Dispose();
    }

    private void OnSignal() => _signals++;

    /// <summary>
    /// string.Join writes null as an empty text, so null and "" look alike here; switches appear as
    /// True or False and the reward type by its name.
    /// </summary>
    private string State() => string.Join("|", _config.ChatEnabled, _config.TeamPlayEnabled, _config.HowToPlayVideoURL,
        _config.NoQuizText, _config.NoQuizPopupText, _config.RedeemEnabled, _config.RedeemStatus,
        _config.ReferralRewards.count, _config.ReferralRewards.type);

    /// <summary>
    /// Searches the whole log, so it tells about one snapshot only if the log was cleared just
    /// before.
    /// </summary>
    private bool ParseFailureLogged() =>
        _services.Host.Log.Messages().Any(m => m.Contains("[ConfigService] unable to parse ", StringComparison.Ordinal));

    // Every property away from its default, so a case shows which ones it changed and which it left.
    private void ApplyBaseline()
    {
        // The baseline goes through the same handler that is under test, so it is asserted before
        // a case relies on it.
        _config.Handle_OnConfigUpdate(Snapshot.Of(
            ("chat", false), ("team", true), ("howToPlayMediaUrl", "old video"), ("infoBanner", "old banner"),
            ("infoPopup", "old popup"),
            ("redeem", Snapshot.Of(("enabled", true), ("status", "old status"))),
            ("referralRewards", Snapshot.Of(("powerUpCount", 1L), ("powerUpType", "POWER_UP_SNEAK_PEAK")))));
        Assert.Equal(Baseline, State());
        // Applying the baseline raises a signal of its own; counter and log are reset so that the
        // case measures its own snapshot alone.
        _signals = 0;
        _services.Host.Log.Clear();
    }

    /// <summary>
    /// A missing key and a null value differ: without "team" the switch stays True, while a null
    /// "team" makes it False. The reward pair is rebuilt as a whole, so a missing count becomes 0
    /// and a missing type the lifeline instead of the baseline's 1 and POWER_UP_SNEAK_PEAK. The
    /// redeem map is read value by value, so its missing switch keeps the old one. A count of 2.5
    /// gives 2, and the text "3" gives POWER_UP_TAKE_TWO.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, string> CompleteSnapshots => new()
    {
        {
            "switches only; a lower minimum version changes nothing else",
            Snapshot.Of(("chat", true), ("team", false), ("minVersion", 1.5)),
            "True|False|old video|old banner|old popup|True|old status|1|POWER_UP_SNEAK_PEAK"
        },
        { "no known key", Snapshot.Of(("somethingElse", 3L)), Baseline },
        {
            "every key, with the loose conversions: text and numbers as switches, numbers and switches as text",
            Snapshot.Of(("chat", "TRUE"), ("team", 0L), ("howToPlayMediaUrl", "http://127.0.0.1/media/a.testcard"),
                ("infoBanner", 5L), ("infoPopup", true),
                ("redeem", Snapshot.Of(("enabled", false), ("status", "Redeeming is paused"))),
                ("referralRewards", Snapshot.Of(("powerUpCount", 2L), ("powerUpType", "POWER_UP_PASS")))),
            "True|False|http://127.0.0.1/media/a.testcard|5|True|False|Redeeming is paused|2|POWER_UP_PASS"
        },
        {
            "a reward type alone gives the count 0",
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpType", "POWER_UP_PASS")))),
            "False|True|old video|old banner|old popup|True|old status|0|POWER_UP_PASS"
        },
        {
            "a count alone gives the lifeline; a half rounds to the even count",
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpCount", 2.5)))),
            "False|True|old video|old banner|old popup|True|old status|2|POWER_UP_LIFELINE"
        },
        {
            "a count in text",
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpCount", "7"), ("powerUpType", "POWER_UP_TAKE_TWO")))),
            "False|True|old video|old banner|old popup|True|old status|7|POWER_UP_TAKE_TWO"
        },
        {
            "a power-up type by its number in text",
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpType", "3")))),
            "False|True|old video|old banner|old popup|True|old status|0|POWER_UP_TAKE_TWO"
        },
        {
            "a power-up type as a number value reads as its text",
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpType", 1L)))),
            "False|True|old video|old banner|old popup|True|old status|0|POWER_UP_PASS"
        },
        {
            "a redeem map with the status only keeps the switch; absent values read as false and empty",
            Snapshot.Of(("redeem", Snapshot.Of(("status", "Off"))), ("team", null), ("infoBanner", null)),
            "False|False|old video||old popup|True|Off|1|POWER_UP_SNEAK_PEAK"
        },
    };

    /// <summary>
    /// The first parameter takes the case's description, which serves to name the case in the test
    /// results and is not checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(CompleteSnapshots))]
    public void A_readable_snapshot_sets_what_it_carries_and_signals_once(string _, Dictionary<string, object?> snapshot, string expected)
    {
        ApplyBaseline();

        _config.Handle_OnConfigUpdate(snapshot);

        Assert.Equal(expected, State());
        // Holds for the snapshot without a known key as well: the signal means that a snapshot was
        // read to its end, not that a value changed.
        Assert.Equal(1, _signals);
        Assert.False(ParseFailureLogged());
    }

    /// <summary>
    /// In the first case chat becomes True, "yes" is no switch and stops the reading, and so team
    /// and the video keep their old values. The reward pair is stored after both parts are read: a
    /// count of 2 beside the name "LIFE" leaves 1 and POWER_UP_SNEAK_PEAK. Type names are read more
    /// strictly than Enum.Parse does, which accepts "7", padding and comma lists. The list here
    /// would combine 1 and 3 into 3, a defined value, so a check for defined values alone would not
    /// reject it.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, string> BrokenSnapshots => new()
    {
        {
            // The map lists the video first, yet "chat" is read before "team" and the video after it.
            "a bad switch: keys read before it are set, keys after it are not, whatever the map's order",
            Snapshot.Of(("howToPlayMediaUrl", "new video"), ("team", "yes"), ("chat", true)),
            "True|True|old video|old banner|old popup|True|old status|1|POWER_UP_SNEAK_PEAK"
        },
        {
            "a redeem value that is not a map",
            Snapshot.Of(("infoBanner", "new banner"), ("redeem", true), ("referralRewards", Snapshot.Of(("powerUpCount", 5L)))),
            "False|True|old video|new banner|old popup|True|old status|1|POWER_UP_SNEAK_PEAK"
        },
        {
            "an unknown power-up name keeps the old pair",
            Snapshot.Of(("chat", true), ("referralRewards", Snapshot.Of(("powerUpCount", 2L), ("powerUpType", "LIFE")))),
            "True|True|old video|old banner|old popup|True|old status|1|POWER_UP_SNEAK_PEAK"
        },
        {
            "a power-up name in the wrong case",
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpType", "power_up_pass")))),
            Baseline
        },
        { "a power-up number out of range", Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpType", "7")))), Baseline },
        { "a negative power-up number", Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpType", "-1")))), Baseline },
        { "a padded power-up name", Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpType", " POWER_UP_PASS")))), Baseline },
        {
            "a comma list of power-up names",
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpType", "POWER_UP_PASS, POWER_UP_TAKE_TWO")))),
            Baseline
        },
        {
            "a count beyond 32 bits",
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpCount", 3_000_000_000L)))),
            Baseline
        },
        {
            "a bad redeem switch stops before its status",
            Snapshot.Of(("redeem", Snapshot.Of(("enabled", "maybe"), ("status", "never read")))),
            Baseline
        },
    };

    [Theory]
    [MemberData(nameof(BrokenSnapshots))]
    public void A_bad_value_stops_the_reading_there_logs_it_and_sends_no_signal(string _, Dictionary<string, object?> snapshot, string expected)
    {
        ApplyBaseline();

        _config.Handle_OnConfigUpdate(snapshot);

        // Values read before the bad one stay applied; there is no rollback to the baseline.
        Assert.Equal(expected, State());
        // Listeners are not told about a partly applied snapshot, even where a property such as
        // chat has already changed.
        Assert.Equal(0, _signals);
        Assert.True(ParseFailureLogged());
    }

    [Fact]
    public void No_snapshot_changes_nothing_and_sends_no_signal()
    {
        // No baseline is applied here, so the expected text also records the values the service
        // starts with.
        _config.Handle_OnConfigUpdate(null);

        Assert.Equal("False|False||||False||0|POWER_UP_LIFELINE", State());
        Assert.Equal(0, _signals);
    }

    [Fact]
    public void The_referral_share_text_reads_the_configured_reward()
    {
        // The share text takes its reward from ConfigService, so the configuration has to be
        // applied before sharing.
        _config.Handle_OnConfigUpdate(Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpCount", 3L), ("powerUpType", "POWER_UP_PASS")))));

        var shared = new List<string>();
        // The sheet is a plain object and not an engine component, so it is registered without
        // being added as one. ShareUserCode is given just the code and reaches the sheet through
        // the locator.
        ServiceProvider.RegisterWithoutAddComponent<IShareSheet>(new TextShareSheet(shared));

        Common.Utils.ShareUserCode("REF7");

        Assert.Equal((3, PowerUp.POWER_UP_PASS), _config.ReferralRewards);
        // Assert.Single also proves that one call shares exactly one message.
        Assert.Contains("Use my referral code REF7 to get 3 Skip Lifelines!", Assert.Single(shared), StringComparison.Ordinal);
    }

    [Fact]
    public void Disabling_without_the_document_service_only_logs_a_warning()
    {
        // The constructor registers ConfigService alone, so there is no document service to leave
        // at this point. The test would fail on an exception as well as on a missing warning.
        _config.Enabled = false;

        Assert.Contains(_services.Host.Log.Messages(Platform.Engine.LogLevel.Warning), m => m.Contains("FirestoreService", StringComparison.Ordinal));
    }

    private sealed class TextShareSheet(List<string> shared) : IShareSheet
    {
        /// <summary>
        /// Keeps the message and ignores the rest; onDone is not called, so a test cannot rely on
        /// work that waits for it.
        /// </summary>
        public void Share(string message, string? url, bool screenshot, System.Numerics.Vector2 anchor, Action? onDone) => shared.Add(message);

        public void RequestStoreRating() { }
    }
}
