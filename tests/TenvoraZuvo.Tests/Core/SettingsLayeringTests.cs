using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class SettingsLayeringTests : IDisposable
{
    private const string Secret = "11111111-2222-3333-4444-555555555555";
    private readonly HeadlessHost _host = new();
    private readonly string _defaults = Directory.CreateTempSubdirectory("tz-settings-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("tz-settings-data-").FullName;

    public SettingsLayeringTests()
    {
        File.WriteAllText(Path.Combine(_defaults, AppSettings.FileName),
            "{ \"authSecret\": \"" + Secret + "\", \"supportEmail\": \"a@example.com\", \"storeIos\": \"ios\" }");
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_defaults, true);
        Directory.Delete(_data, true);
    }

    private string AllLogText => string.Join("\n", _host.Log.Messages());

    [Fact]
    public void Data_folder_file_overrides_the_defaults_and_the_command_line_overrides_both()
    {
        File.WriteAllText(Path.Combine(_data, AppSettings.FileName), "{ \"supportEmail\": \"b@example.com\", \"storeIos\": \"ios2\" }");

        var settings = AppSettings.Load(_defaults, _data,
            GameOptions.Parse(["--offline", "--setting", "storeIos=ios3=x", "--setting", "authSecret=override-key"], "T").SettingOverrides);

        Assert.Equal("override-key", settings.AuthSecret);
        Assert.Equal("b@example.com", settings.SupportEmail);
        Assert.Equal("ios3=x", settings.StoreIos);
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
        File.WriteAllText(Path.Combine(_data, AppSettings.FileName), content);
        var settings = AppSettings.Load(_defaults, _data, null);

        Assert.Equal(Secret, settings.AuthSecret);
        Assert.Equal("a@example.com", settings.SupportEmail);
        Assert.Contains(logged, AllLogText);
        Assert.DoesNotContain("LEAK", AllLogText);
    }

    [Theory]
    [InlineData("\uFEFF{ \"supportEmail\": \"c@example.com\" }")]
    [InlineData("{ // the mail\n \"supportEmail\": \"c@example.com\", /* last */ }")]
    [InlineData("{ \"storeIos\": { \"a\": [\"LEAK\", { }] }, \"supportEmail\": \"c@example.com\" }")]
    [InlineData("{ \"supportEmail\": \"b@example.com\", \"supportEmail\": \"c@example.com\" }")]
    public void An_override_file_with_a_mark_comments_a_trailing_comma_nested_or_repeated_keys_is_read(string content)
    {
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
        var settings = AppSettings.Load(_defaults, null, GameOptions.Parse(args, "T").SettingOverrides);
        Assert.Equal(Secret, settings.AuthSecret);
        Assert.Contains("Settings:", AllLogText);
    }

    [Fact]
    public void The_shipped_defaults_hold_every_configuration_value()
    {
        var settings = AppSettings.Load(AppContext.BaseDirectory, null, null);

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", settings.AuthSecret);
        Assert.Matches("^[A-Za-z0-9]{40}$", settings.WebClientId);
        Assert.Matches("^[0-9a-f]{32}$", settings.StreamingAppId);
        // Empty addresses mean the back end the app is connected to: the web site at its root, the route under "/tenvoraS2S".
        Assert.Equal("", settings.S2SBaseUrl);
        Assert.Equal("", settings.ExternalBaseUrl);
        foreach (var key in new[] { AppSettings.ProjectIdKey, AppSettings.StoreAndroidKey, AppSettings.StoreIosKey, AppSettings.SupportEmailKey })
            Assert.False(string.IsNullOrEmpty(settings.Get(key)), key);
    }

    [Fact]
    public void The_logout_page_address_is_built_from_the_site_and_the_web_client()
    {
        using var host = new ServiceHost();
        TestSettings.Register(new Dictionary<string, string>
        {
            [AppSettings.ExternalBaseUrlKey] = "https://site.example/",
            [AppSettings.WebClientIdKey] = "abc",
        });
        Assert.Equal("https://site.example/accounts/logout/?client_id=abc&response_type=code", Constants.App.AUTH_URL);
    }
}
