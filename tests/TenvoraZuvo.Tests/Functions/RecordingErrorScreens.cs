using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>Records what the error service shows, in order, and plays the user's answers to the open alert.</summary>
public sealed class RecordingErrorScreens : IClientErrorScreens
{
    private (Action? Confirm, Action? Cancel, bool CloseOnTouch)? _open;

    public List<string> Shown { get; } = new();

    public void ShowFailureToast(string message) => Shown.Add("toast " + message);

    public void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm)
    {
        Shown.Add("alert " + title + "|" + message + "|" + buttonText + (closeOnTouch ? "|closes on touch" : ""));
        _open = (onConfirm, null, closeOnTouch);
    }

    public void OpenTwoButtonAlert(string title, string message, string confirmButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel)
    {
        Shown.Add("two-button alert " + title + "|" + message + "|" + confirmButtonText + "|" + cancelButtonText);
        _open = (onConfirm, onCancel, true);
    }

    /// <summary>The confirm button (or the back key of a one-button alert).</summary>
    public void Confirm()
    {
        var open = _open ?? throw new InvalidOperationException("No alert is open.");
        _open = null;
        open.Confirm?.Invoke();
    }

    /// <summary>The cancel button of a two-button alert.</summary>
    public void Cancel()
    {
        var open = _open ?? throw new InvalidOperationException("No alert is open.");
        _open = null;
        open.Cancel?.Invoke();
    }

    /// <summary>A touch on the overlay: a one-button alert closes without running anything.</summary>
    public void TouchOverlay()
    {
        var open = _open ?? throw new InvalidOperationException("No alert is open.");
        if (!open.CloseOnTouch) return;
        _open = null;
        open.Cancel?.Invoke();
    }
}
