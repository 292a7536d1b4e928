/*
 * Covers the two ways a link is read: the DeepLink constructor, which splits it and logs its
 * steps, and the static Describe, which shortens it for a log line. The splitting tests compare
 * the record's properties, and the logging tests search the host's log for what must and must not
 * be there. A new host for each case keeps the log to the lines of a single link.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The deep-link record: scheme, path and arguments of a link, and parse lines that never show the query.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DeepLinkParsingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps null apart from empty: a link without a query has an empty argument list, shown as "",
    /// while a link without a scheme has none at all.
    /// </summary>
    private static string? ArgsText(DeepLink link) =>
        link.Args == null ? null : string.Join(";", link.Args.Select(a => a.Key + "=" + a.Value));

    public static TheoryData<string, string, string, string> Links => new()
    {
        // link, scheme, path, arguments as "key=value;..." in the link's order (repeated keys joined with commas)
        { "app://path/sub/?a=1&b=2&a=3", "app", "path/sub", "a=1,3;b=2" },
        { "app://x?flag&k=v=w", "app", "x", "k=v" },
        { "a://b://c", "a", "bc", "" },
        { "app://only", "app", "only", "" },
        { "app://x?a=1?b=2", "app", "x", "a=1" },
        { "app://x?first?ignored=1", "app", "x", "" },
        { "tenvoraquiz://callback?code=4%2F0Ab%2Bc&state=x+y", "tenvoraquiz", "callback", "code=4/0Ab+c;state=x y" },
        { "tenvoraquiz://callback/?code=4%2F0Ab+c&state=x%3Dy", "tenvoraquiz", "callback", "code=4/0Ab c;state=x=y" },
        { "tenvoraquiz://callback?code=SIGNIN-SECRET-42&state=abc", "tenvoraquiz", "callback", "code=SIGNIN-SECRET-42;state=abc" },
        { "app://p%20q%E2%82%AC///", "app", "p q€", "" },
        { "app://caf%C3%A9%20bar///", "app", "café bar", "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_splits_into_scheme_decoded_path_and_decoded_arguments(string link, string scheme, string path, string args)
    {
        var parsed = new DeepLink(link);

        // RawMessage must equal the input exactly, still encoded and with its query.
        Assert.Equal((link, scheme, path, args), (parsed.RawMessage, parsed.Scheme, parsed.Path, ArgsText(parsed)));
    }

    [Theory]
    [InlineData("callback?code=1", ": callback")]
    [InlineData("just-text?code=1", ": just-text")]
    public void A_link_without_a_scheme_keeps_only_its_text_and_logs_one_error(string link, string errorEnd)
    {
        var parsed = new DeepLink(link);

        // The parts stay null instead of becoming empty, which is how a caller can recognise a
        // link that was not parsed.
        Assert.Equal((link, null, null, null), (parsed.RawMessage, parsed.Scheme, parsed.Path, ArgsText(parsed)));
        var error = Assert.Single(_host.Log.Messages(LogLevel.Error));
        Assert.Contains("Bad url scheme.", error);
        // The error ends with the text before the question mark, so even a link that fails to
        // parse does not put its query into the log.
        Assert.EndsWith(errorEnd, error);
    }

    public static TheoryData<string, string[], string[]> ParseLogs => new()
    {
        // link, texts no log line may carry, endings of lines that must be there
        {
            "tenvoraquiz://user:pw@callback/done?code=S3CRET&state=T0KEN#frag",
            ["S3CRET", "T0KEN", "pw", "frag"],
            ["Try to parse raw message: tenvoraquiz://callback/done", "Get arg, key: code"]
        },
        {
            "tenvoraquiz://callback?code=SIGNIN-SECRET-42&state=abc",
            ["SIGNIN-SECRET-42"],
            ["Get scheme: tenvoraquiz", "Get arg, key: code"]
        },
    };

    [Theory]
    [MemberData(nameof(ParseLogs))]
    public void The_parse_lines_name_arguments_but_carry_no_value_query_fragment_or_user_info(string link, string[] hidden, string[] shown)
    {
        // The record itself is discarded; what counts is the lines its constructor logs.
        _ = new DeepLink(link);

        var lines = _host.Log.Messages();
        // Matching the end of a line matters: "Get arg, key: code" would no longer match if the
        // value were appended to it.
        foreach (var line in shown) Assert.Contains(lines, l => l.EndsWith(line, StringComparison.Ordinal));
        foreach (var secret in hidden) Assert.All(lines, l => Assert.DoesNotContain(secret, l));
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
