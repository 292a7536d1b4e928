/*
 * Checks how the app's settings are put together from a defaults file, an optional file in the
 * data folder and command-line pairs, with later layers winning key by key. The fixture writes the
 * defaults into a temporary folder; a test adds an override file or pairs, loads, and then looks
 * at both the values and the log. Bad input has to leave the defaults standing and be reported
 * without its values appearing in the log. Further tests cover settings that are read on first
 * use, including by several threads and through app start-up, then the shipped defaults and an
 * address built from settings.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Core;

/// <summary>
/// The log, the registered settings and the services are shared by the whole process, so the class
/// joins the collection whose tests do not run in parallel with one another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SettingsLayeringTests : IDisposable
{
    /// <summary>
    /// Serves twice: as the value expected when the defaults stand, and as the text searched for in
    /// the log to show that it was not written there.
    /// </summary>
    private const string Secret = "11111111-2222-3333-4444-555555555555";
    private readonly HeadlessHost _host = new();
    private readonly string _defaults = Directory.CreateTempSubdirectory("tz-settings-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("tz-settings-data-").FullName;

    public SettingsLayeringTests()
    {
        // Only three keys are given, so a test can also see what a key set by no layer reads as.
        File.WriteAllText(Path.Combine(_defaults, AppSettings.FileName),
            "{ \"authSecret\": \"" + Secret + "\", \"supportEmail\": \"a@example.com\", \"storeIos\": \"ios\" }");
    }

    public void Dispose()
    {
        _host.Dispose();
        // The folders hold written files, and a non-recursive delete would throw on them.
        Directory.Delete(_defaults, true);
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Takes messages of every level, so a value leaked in a mere information line is found too.
    /// </summary>
    private string AllLogText => string.Join("\n", _host.Log.Messages());

    [Fact]
    public void Data_folder_file_overrides_the_defaults_and_the_command_line_overrides_both()
    {
        // Leaves authSecret out: a file overrides only the keys it holds, and storeIos is set
        // again on the command line to show all three layers.
        File.WriteAllText(Path.Combine(_data, AppSettings.FileName), "{ \"supportEmail\": \"b@example.com\", \"storeIos\": \"ios2\" }");

        // The pair is split at its first equals sign, so "storeIos=ios3=x" gives the value
        // "ios3=x".
        var settings = AppSettings.Load(_defaults, _data,
            GameOptions.Parse(["--offline", "--setting", "storeIos=ios3=x", "--setting", "authSecret=override-key"], "T").SettingOverrides);

        Assert.Equal("override-key", settings.AuthSecret);
        Assert.Equal("b@example.com", settings.SupportEmail);
        Assert.Equal("ios3=x", settings.StoreIos);
        // No layer sets this key, and it reads as an empty text, not null.
        Assert.Equal("", settings.StoreAndroid);
        Assert.DoesNotContain("override-key", AllLogText);
        Assert.DoesNotContain(Secret, AllLogText);
    }

    [Theory]
    [InlineData("{ \"authSecret\": \"LEAK-", "not readable")]
    [InlineData("[\"LEAK\"]", "must hold one JSON object")]
    [InlineData("{ \"nope\": \"LEAK\" }", "unknown key \"nope\"")]
    [InlineData("{ \"supportEmail\": 5, \"authSecret\": [\"LEAK\"] }", "must be a text")]
    [InlineData("{ \"supportEmail\": \"LEAK@example.com\", \"storeIos\": ", "not readable")]
    [InlineData("{ \"supportEmail\": \"LEAK@example.com\" } x", "not readable")]
    [InlineData("{ \"supportEmail\": \"LEAK@example.com\" } { }", "not readable")]
    [InlineData("", "not readable")]
    public void A_broken_override_file_is_logged_and_the_defaults_stay(string content, string logged)
    {
        // The file replaces nothing when it cannot be read to its end. In the row cut off after
        // "storeIos", supportEmail is complete and valid, yet the default address must stay, so
        // values may not be applied while parsing.
        File.WriteAllText(Path.Combine(_data, AppSettings.FileName), content);
        var settings = AppSettings.Load(_defaults, _data, null);

        Assert.Equal(Secret, settings.AuthSecret);
        Assert.Equal("a@example.com", settings.SupportEmail);
        Assert.Contains(logged, AllLogText);
        // The marker sits in the values of the bad files, so a parser message that quotes the
        // content would fail here; an unknown key's name, by contrast, is logged.
        Assert.DoesNotContain("LEAK", AllLogText);
    }

    [Theory]
    [InlineData("\uFEFF{ \"supportEmail\": \"c@example.com\" }")]
    [InlineData("{ // the mail\n \"supportEmail\": \"c@example.com\", /* last */ }")]
    [InlineData("{ \"storeIos\": { \"a\": [\"LEAK\", { }] }, \"supportEmail\": \"c@example.com\" }")]
    [InlineData("{ \"supportEmail\": \"b@example.com\", \"supportEmail\": \"c@example.com\" }")]
    public void An_override_file_with_a_mark_comments_a_trailing_comma_nested_or_repeated_keys_is_read(string content)
    {
        // Text is written as UTF-8 without a mark of its own, so the leading U+FEFF in the first
        // row is what puts the byte-order mark in the file.
        File.WriteAllText(Path.Combine(_data, AppSettings.FileName), content);
        var settings = AppSettings.Load(_defaults, _data, null);

        Assert.Equal("c@example.com", settings.SupportEmail);
        Assert.Equal(Secret, settings.AuthSecret);
        Assert.DoesNotContain("not readable", AllLogText);
        Assert.DoesNotContain("LEAK", AllLogText);
    }

    [Theory]
    [InlineData("--setting")]
    [InlineData("--setting", "noequals")]
    [InlineData("--setting", "unknown=1")]
    public void Bad_command_line_settings_are_warned_about_and_ignored(params string[] args)
    {
        // The game's table refuses a setting without its pair before the game starts (exit 2); a pair that reaches the
        // settings all the same, given to them directly, is still warned about and ignored.
        IReadOnlyList<string> overrides = args[1..];
        // Covers the first two rows, which parsing refuses; the third has the right form and only
        // its key is unknown, so it passes the parser and is left to the settings to reject.
        if (args.Length == 1 || !args[1].Contains('=', StringComparison.Ordinal))
            Assert.StartsWith("--setting needs KEY=VALUE", Assert.Throws<ArgumentException>(() => GameOptions.Parse(args, "T")).Message, StringComparison.Ordinal);
        else overrides = GameOptions.Parse(args, "T").SettingOverrides;
        // A lone "--setting" leaves no pair to hand over, so an empty text takes its place and the
        // loader still has something malformed to warn about.
        var settings = AppSettings.Load(_defaults, null, overrides.Count > 0 ? overrides : [""]);
        Assert.Equal(Secret, settings.AuthSecret);
        Assert.Contains("Settings:", AllLogText);
    }

    [Fact]
    public void Settings_read_on_first_use_take_the_files_as_they_are_at_that_use_layered_as_a_load_layers_them()
    {
        var overrides = new List<string> { "authSecret=override-key" };
        var settings = AppSettings.LoadOnFirstUse(_defaults, _data, overrides);
        // Written after the settings were made and before their first use: the first use reads them.
        File.WriteAllText(Path.Combine(_data, AppSettings.FileName), "{ \"supportEmail\": \"b@example.com\" }");
        // Changes the very list handed over. If the pairs were looked up late, as the files are,
        // storeIos would read "late" below.
        overrides.Add("storeIos=late");

        // Asking for the flag does not count as a use; reading supportEmail on the next line does.
        Assert.False(settings.IsRead);
        Assert.Equal("b@example.com", settings.SupportEmail);
        Assert.True(settings.IsRead);
        Assert.Equal("override-key", settings.AuthSecret);
        // The pairs are those handed over when the settings were made.
        Assert.Equal("ios", settings.StoreIos);
        var loaded = AppSettings.Load(_defaults, _data, ["authSecret=override-key"]);
        // Keys are sorted on both sides, since the two ways of loading need to agree on the set
        // and not on its order.
        Assert.Equal(loaded.Keys.Order(StringComparer.Ordinal), settings.Keys.Order(StringComparer.Ordinal));
        foreach (var key in loaded.Keys) Assert.Equal(loaded.Get(key), settings.Get(key));
    }

    [Fact]
    public void Settings_first_used_by_many_threads_at_once_are_read_once_and_every_thread_gets_them()
    {
        // The unknown key makes each read of the file log one warning, so the warnings count the
        // reads.
        File.WriteAllText(Path.Combine(_data, AppSettings.FileName), "{ \"nope\": \"x\", \"supportEmail\": \"b@example.com\" }");
        var settings = AppSettings.LoadOnFirstUse(_defaults, _data, null);
        const int readers = 8;
        // Holds the threads until all eight have arrived, so that their first uses fall together
        // and a missing lock has a chance to show.
        using var start = new Barrier(readers);
        var seen = new string[readers];
        var threads = Enumerable.Range(0, readers).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes its own slot, so the array needs no lock; the joins below make
            // the results visible to the test.
            seen[i] = settings.SupportEmail + " " + settings.AuthSecret;
        })).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a deadlock in the first read into a failed test instead of a run
        // that hangs.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));

        Assert.All(seen, s => Assert.Equal("b@example.com " + Secret, s));
        Assert.Single(_host.Log.Messages(), m => m.Contains("unknown key \"nope\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_up_registers_the_settings_unread_through_its_first_frame_and_the_app_reads_them_from_there()
    {
        var settings = AppSettings.LoadOnFirstUse(_defaults, _data, ["storeIos=ios3"]);
        // The hook hands the settings to the bootstrap while the scene is built, and the frame
        // stepped next registers them.
        TenvoraZuvo.App.Program.BuildStartupScene(new StartupAdditions { Extend = (_, bootstrap) => bootstrap.Settings = settings });
        _host.Step();

        // Has to come before the constants are looked at, because they go through the registered
        // settings and cause the first read.
        Assert.False(settings.IsRead);
        Assert.Same(settings, AppSettings.Registered);
        Assert.Equal("ios3", Constants.App.STORE_IOS);
        Assert.Equal("a@example.com", Constants.App.SupportEmail);
    }

    [Fact]
    public void The_shipped_defaults_hold_every_configuration_value()
    {
        // Reads the settings file beside the test binaries, with no data folder and no pairs, so
        // nothing can cover a gap in the defaults.
        var settings = AppSettings.Load(AppContext.BaseDirectory, null, null);

        // Checks the form and not the value, so a value may be exchanged as long as its shape
        // stays.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", settings.AuthSecret);
        Assert.Matches("^[A-Za-z0-9]{40}$", settings.WebClientId);
        Assert.Matches("^[0-9a-f]{32}$", settings.StreamingAppId);
        // Empty addresses mean the back end the app is connected to: the web site at its root, the route under "/tenvoraS2S".
        Assert.Equal("", settings.S2SBaseUrl);
        Assert.Equal("", settings.ExternalBaseUrl);
        // The key is passed as the failure message, so a failing run names the value that is
        // empty.
        foreach (var key in new[] { AppSettings.ProjectIdKey, AppSettings.StoreAndroidKey, AppSettings.StoreIosKey, AppSettings.SupportEmailKey })
            Assert.False(string.IsNullOrEmpty(settings.Get(key)), key);
    }

    [Fact]
    public void The_logout_page_address_is_built_from_the_site_and_the_web_client()
    {
        using var host = new ServiceHost();
        // Registered as the app's current settings, because the address is read from a constant
        // that takes no settings as an argument.
        TestSettings.Register(new Dictionary<string, string>
        {
            [AppSettings.ExternalBaseUrlKey] = "https://site.example/",
            [AppSettings.WebClientIdKey] = "abc",
        });
        // The site address already ends in a slash, and the result has a single one before the
        // path.
        Assert.Equal("https://site.example/accounts/logout/?client_id=abc&response_type=code", Constants.App.AUTH_URL);
    }
}
