using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The deep-link record: scheme, path and arguments of a link, and parse lines that never show the query.</summary>
public sealed class DeepLinkParsingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string? ArgsText(DeepLink link) =>
        link.Args == null ? null : string.Join(";", link.Args.Select(a => a.Key + "=" + a.Value));

    [Theory]
    [InlineData("app://path/sub/?a=1&b=2&a=3", "app", "path/sub", "a=1,3;b=2")]
    [InlineData("app://x?flag&k=v=w", "app", "x", "k=v")]
    [InlineData("a://b://c", "a", "bc", "")]
    [InlineData("app://only", "app", "only", "")]
    [InlineData("app://x?a=1?b=2", "app", "x", "a=1")]
    [InlineData("tenvoraquiz://callback?code=4%2F0Ab%2Bc&state=x+y", "tenvoraquiz", "callback", "code=4/0Ab+c;state=x y")]
    [InlineData("app://p%20q%E2%82%AC///", "app", "p q€", "")]
    public void A_link_splits_into_scheme_decoded_path_and_decoded_arguments(string link, string scheme, string path, string args)
    {
        var parsed = new DeepLink(link);

        Assert.Equal((link, scheme, path, args), (parsed.RawMessage, parsed.Scheme, parsed.Path, ArgsText(parsed)));
    }

    [Fact]
    public void A_link_without_a_scheme_keeps_only_its_text_and_logs_one_error()
    {
        var parsed = new DeepLink("callback?code=1");

        Assert.Equal(("callback?code=1", null, null, null), (parsed.RawMessage, parsed.Scheme, parsed.Path, ArgsText(parsed)));
        var error = Assert.Single(_host.Log.Messages(LogLevel.Error));
        Assert.Contains("Bad url scheme.", error);
        Assert.EndsWith(": callback", error);
    }

    [Fact]
    public void The_parse_lines_carry_no_query_fragment_or_user_info()
    {
        _ = new DeepLink("tenvoraquiz://user:pw@callback/done?code=S3CRET&state=T0KEN#frag");

        var lines = _host.Log.Messages().Where(l => l.StartsWith('{')).ToArray();
        Assert.Contains(lines, l => l.EndsWith("Try to parse raw message: tenvoraquiz://callback/done", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Get arg, key: code", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain("S3CRET", l));
        Assert.All(lines, l => Assert.DoesNotContain("T0KEN", l));
        Assert.All(lines, l => Assert.DoesNotContain("pw", l));
        Assert.All(lines, l => Assert.DoesNotContain("frag", l));
    }

    [Theory]
    [InlineData("tenvoraquiz://callback?code=S3CRET", "tenvoraquiz://callback")]
    [InlineData("https://user:pw@example.com:8443/a/b?x=1#f", "https://example.com/a/b")]
    [InlineData("app://[::1]:80/p", "app://[::1]/p")]
    [InlineData("no-scheme?secret", "no-scheme")]
    [InlineData("x?y://z", "x")]
    [InlineData("", "")]
    public void A_link_is_described_for_the_log_by_scheme_host_and_path(string link, string described) =>
        Assert.Equal(described, DeepLink.Describe(link));
}
