using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The desktop has no share sheet: the text (and the link, when there is one) goes to the clipboard, the Info toast
/// "Copied to clipboard" shows, and the sheet counts as closed at once, so completions still run. The text is logged
/// by length only (it can carry the user's id). Main thread only.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{

    public void Share(string message, string? url, bool screenshot, Vector2 anchor, Action? onDone)
    {
        Logger.LogEngine("Share sheet: " + message.Length + " characters" + (string.IsNullOrEmpty(url) ? "" : ", with a link")
            + (screenshot ? ", with a screenshot" : ""));
        Input.ClipboardText = string.IsNullOrEmpty(url) ? message : message + "\n" + url;
        Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, Constants.Data.TOAST_CLIPBOARD_COPY);
        onDone?.Invoke();
    }

    public void RequestStoreRating() => Logger.LogEngine("Store rating prompt requested.");
}
