namespace TenvoraZuvo.Platform.Promises;

/// <summary>A time-out of its own kind, so that callers can tell it from other failures that also read "timeout".</summary>
public sealed class PromiseTimeoutException : Exception
{
    public const string TimeoutMessage = "timeout";

    public PromiseTimeoutException() : base(TimeoutMessage) { }
}
