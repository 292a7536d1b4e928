using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The desktop has no share sheet: the text is logged by length only (it can carry the user's id) and the sheet
/// counts as closed at once, so completions still run.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public void Share(string message, string? url, bool screenshot, Vector2 anchor, Action? onDone)
    {
        EngineLog.Info("Share sheet: " + message.Length + " characters" + (string.IsNullOrEmpty(url) ? "" : ", with a link")
            + (screenshot ? ", with a screenshot" : ""));
        onDone?.Invoke();
    }

    public void RequestStoreRating() => EngineLog.Info("Store rating prompt requested.");
}
