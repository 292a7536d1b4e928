using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Services;

/// <summary>Keeps every alert the service asked for, with its confirm action, in place of the alert screen.</summary>
public sealed class RecordingAlertPopup : IAlertPopup
{
    public sealed record Request(string Title, string Message, string ButtonText, bool CloseOnTouch, Action? OnConfirm);

    public List<Request> Requests { get; } = new();

    public void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm) =>
        Requests.Add(new Request(title, message, buttonText, closeOnTouch, onConfirm));
}
