/*
 * Follows a link from the command-line source through DeepLinkService to DeepLinkActivatedSignal,
 * and collects the log line pushed on the way. Registering the service creates it and dispatches a
 * launch link at once. The order therefore matters: listeners first, then the source in the
 * locator, then the service. Signals, logger and locator are static, so Dispose detaches what the
 * constructor attached.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The deep-link service: the launch link at creation, later links, the pushed log line and the signal's record.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DeepLinkDeliveryTests : IDisposable
{
    private const string SignInCallback = "tenvoraquiz://callback?code=S3CRET";

    private readonly ServiceHost _services = new();
    private readonly List<DeepLink> _links = new();
    private readonly List<string> _pushed = new();

    public DeepLinkDeliveryTests()
    {
        // Attached before any service exists, because the launch link is dispatched inside
        // Register and a later listener would miss it.
        Signals.Get<DeepLinkActivatedSignal>().AddListener(OnLink);
        Logger.logMessageReceived += OnPushed;
    }

    public void Dispose()
    {
        // The logger's event is static; a handler left on it would keep this instance alive and
        // collecting the lines of later tests.
        Logger.logMessageReceived -= OnPushed;
        Signals.Get<DeepLinkActivatedSignal>().RemoveListener(OnLink);
        _services.Dispose();
    }

    private void OnLink(DeepLink link) => _links.Add(link);

    private void OnPushed(string line, LogType type) => _pushed.Add(line);

    // The start-up hands the program's source to the locator, where the service finds it.
    private static CommandLineDeepLinkSource UseSource(params string[] args)
    {
        var source = new CommandLineDeepLinkSource(args);
        ServiceProvider.RegisterWithoutAddComponent<IDeepLinkSource>(source);
        return source;
    }

    [Fact]
    public void The_launch_link_is_dispatched_while_the_service_is_created_and_every_later_link_after_it()
    {
        var source = UseSource("--window", "450x800", CommandLineDeepLinkSource.Argument, SignInCallback);

        ServiceProvider.Register<DeepLinkService>();
        // Checked without stepping the host, which shows that the dispatch happens during Register
        // and does not wait for a frame.
        Assert.Single(_links);
        source.Activate("app://second");
        // The same link again is a new activation: it is delivered twice and not filtered as a
        // duplicate.
        source.Activate("app://second");

        Assert.Equal([SignInCallback, "app://second", "app://second"], _links.Select(l => l.RawMessage));
    }

    [Fact]
    public void The_pushed_line_names_the_link_without_its_query_while_the_record_keeps_the_arguments()
    {
        UseSource(CommandLineDeepLinkSource.Argument, SignInCallback);

        ServiceProvider.Register<DeepLinkService>();

        // Exactly one line may be pushed, so the lines that the record logs while parsing must not
        // arrive here.
        var line = Assert.Single(_pushed);
        // Compares the end of the line, so the prefix up to the brace is free to vary while
        // anything after the path, such as the query, fails the test.
        Assert.EndsWith("} DeepLinkService URL tenvoraquiz://callback", line);
        var link = Assert.Single(_links);
        Assert.Equal(("tenvoraquiz", "callback", "S3CRET"), (link.Scheme, link.Path, link.Args!["code"]));
    }

    [Fact]
    public void Without_a_launch_link_nothing_is_dispatched_and_after_destruction_links_are_not_heard()
    {
        var source = UseSource();
        ServiceProvider.Register<DeepLinkService>();
        Assert.Empty(_links);

        ServiceProvider.Dispose();
        // The source outlives the destroyed service through the local variable, so this shows that
        // the service has stopped listening to it.
        source.Activate("app://late");

        Assert.Empty(_links);
    }

    [Fact]
    public void Without_a_handed_over_source_the_service_starts_and_hears_no_link()
    {
        ServiceProvider.Register<DeepLinkService>();
        Assert.NotNull(ServiceProvider.Get<DeepLinkService>());
        Assert.Empty(_links);
        Assert.Empty(_pushed);
        Assert.Empty(_services.Host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A missing or empty value gives null, the last of several arguments wins, and a link that
    /// does not follow the argument is ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--deeplink" }, null)]
    [InlineData(new[] { "--deeplink", "" }, null)]
    [InlineData(new[] { "--deeplink", "app://a", "--deeplink", "app://b" }, "app://b")]
    [InlineData(new[] { "app://not-after-the-argument" }, null)]
    public void The_launch_link_is_the_value_after_the_command_line_argument(string[] args, string? launchUrl) =>
        Assert.Equal(launchUrl, new CommandLineDeepLinkSource(args).LaunchUrl);
}
