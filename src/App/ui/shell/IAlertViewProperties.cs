namespace TenvoraZuvo.App.UI.Shell;

/// <summary>What every alert request carries: its texts and the confirm action (may be none).</summary>
public interface IAlertViewProperties
{
    string Title { get; }
    string Message { get; }
    string ConfirmButtonText { get; }
    Action? ConfirmAction { get; }
}
