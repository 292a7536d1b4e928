using System.Numerics;

namespace TenvoraZuvo.App.Core;

/// <summary>The device's share sheet and store rating prompt. Main thread only.</summary>
public interface IShareSheet
{
    /// <summary>Shows a share sheet anchored at <paramref name="anchor"/> (window pixels); <paramref name="onDone"/> runs when it closes, whatever the outcome.</summary>
    void Share(string message, string? url, bool screenshot, Vector2 anchor, Action? onDone);

    /// <summary>Asks the store for its rating prompt.</summary>
    void RequestStoreRating();
}
