namespace TenvoraZuvo.App.Core;

/// <summary>Dispatched by <see cref="DeepLinkService"/> for every link that opens the app or reaches it while it runs.</summary>
public sealed class DeepLinkActivatedSignal : ASignal<DeepLink>
{
}
