namespace TenvoraZuvo.Platform.Engine;

/// <summary>Answers whether the network the app needs can be reached. Must be quick and callable on the main thread.</summary>
public interface INetworkReachabilityProvider
{
    NetworkReachability Reachability { get; }
}
