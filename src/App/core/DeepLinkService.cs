using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Receives the links that open the app or reach it while it runs, and passes each on, whole, with
/// <see cref="DeepLinkActivatedSignal"/>. Every link is logged (pushed) by scheme, host and path only. The launch link is
/// handled while the service is created, so only listeners that exist then hear it. The links come from the source the
/// start-up hands over (<see cref="IDeepLinkSource"/> in the locator); without one no link arrives. Main thread only.
/// </summary>
public sealed class DeepLinkService : Component
{
    private IDeepLinkSource? _source;

    protected override void Awake()
    {
        // Links arrive only where the start-up registered a source (a launch argument or the desktop's handler).
        _source = ServiceProvider.Find<IDeepLinkSource>();
        if (_source == null) return;
        _source.LinkActivated += OnDeepLinkActivated;
        var launchUrl = _source.LaunchUrl;
        if (!string.IsNullOrEmpty(launchUrl)) OnDeepLinkActivated(launchUrl);
    }

    protected override void OnDestroy()
    {
        if (_source != null) _source.LinkActivated -= OnDeepLinkActivated;
        _source = null;
    }

    private void OnDeepLinkActivated(string url)
    {
        // Only scheme, host and path reach the log: the query of a sign-in callback carries its code, and pushed lines
        // leave the device.
        Logger.Log("DeepLinkService URL " + DeepLink.Describe(url), true);
        Signals.Get<DeepLinkActivatedSignal>().Dispatch(new DeepLink(url));
    }
}
