namespace TenvoraZuvo.App.Core;

/// <summary>The kind of a toast; it picks the toast's colour.</summary>
public enum ToastType
{
    Info = 0,
    Success = 1,
    Failure = 2,
}
