/*
 * Checks how a link text is taken apart into scheme, path and arguments, and what the parser logs
 * while doing so. Parsing happens in the constructor, so each test builds a link and reads its
 * properties. The host is created first and collects the log lines that two of the tests inspect.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Shell;

public sealed class DeepLinkParsingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Repeated keys are joined with commas in link order. A part without an equals sign is
    /// dropped, and only the piece up to a second one is kept, so k=v=w gives v. Decoding comes
    /// after splitting, which is why x%3Dy survives as x=y. A later :// vanishes from the path, and
    /// text after a second question mark is ignored.
    /// </summary>
    public static TheoryData<string, string, string, string> Links => new()
    {
        // link, scheme, path, arguments as "key=value;..." in key order
        { "app://path/sub/?a=1&b=2&a=3", "app", "path/sub", "a=1,3;b=2" },
        { "app://x?flag&k=v=w", "app", "x", "k=v" },
        { "a://b://c", "a", "bc", "" },
        { "tenvoraquiz://callback/?code=4%2F0Ab+c&state=x%3Dy", "tenvoraquiz", "callback", "code=4/0Ab c;state=x=y" },
        { "app://caf%C3%A9%20bar///", "app", "café bar", "" },
        { "app://x?first?ignored=1", "app", "x", "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void ALinkSplitsIntoSchemePathAndDecodedArguments(string link, string scheme, string path, string args)
    {
        var deepLink = new DeepLink(link);
        Assert.Equal(link, deepLink.RawMessage);
        Assert.Equal(scheme, deepLink.Scheme);
        Assert.Equal(path, deepLink.Path);
        Assert.NotNull(deepLink.Args);
        // Sorting by key makes the comparison independent of the order in which the arguments are
        // stored.
        Assert.Equal(args, string.Join(";", deepLink.Args!.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void ALinkWithoutASchemeKeepsOnlyItsTextAndLogsOneError()
    {
        var deepLink = new DeepLink("just-text?code=1");
        Assert.Equal("just-text?code=1", deepLink.RawMessage);
        Assert.Null(deepLink.Scheme);
        Assert.Null(deepLink.Path);
        Assert.Null(deepLink.Args);
        var error = Assert.Single(_host.Log.Messages(LogLevel.Error));
        Assert.Contains("Bad url scheme.", error);
    }

    [Fact]
    public void TheParseLogNamesArgumentsButNeverTheirValues()
    {
        var deepLink = new DeepLink("tenvoraquiz://callback?code=SIGNIN-SECRET-42&state=abc");
        // Proves the value was really parsed; otherwise its absence from the log would show
        // nothing.
        Assert.Equal("SIGNIN-SECRET-42", deepLink.Args!["code"]);
        var lines = _host.Log.Messages();
        Assert.Contains(lines, l => l.Contains("code", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("SIGNIN-SECRET-42", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Get scheme: tenvoraquiz", StringComparison.Ordinal));
    }
}
