namespace TenvoraZuvo.App.Core;

/// <summary>
/// A call that got no answer within its time-out, measured on the dispatcher's clock or in frame time. Its message is
/// "timeout", the text callers and stored records compare with; the frame-time wait of the sneak peek rejects with the
/// promise library's own time-out kind instead.
/// </summary>
public sealed class CallTimeoutException() : Exception(Constants.Error.INVALID_TIMEOUT);
