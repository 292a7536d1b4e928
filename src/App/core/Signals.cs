namespace TenvoraZuvo.App.Core;

/// <summary>The app's signals: <c>Signals.Get&lt;T&gt;()</c> gives the one instance of signal class T. Main thread only.</summary>
public static class Signals
{
    private static readonly SignalHub _hub = new();

    public static T Get<T>() where T : class, ISignal, new() => _hub.Get<T>();

    public static void AddListenerToHash(string hash, Action handler) => _hub.AddListenerToHash(hash, handler);

    public static void RemoveListenerFromHash(string hash, Action handler) => _hub.RemoveListenerFromHash(hash, handler);

    /// <summary>The signal created so far under that hash, or null.</summary>
    public static ISignal? GetSignalByHash(string hash) => _hub.GetSignalByHash(hash);
}
