namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>
/// A server function: answers the call's result (typed values, or an <see cref="EncodedReply"/> sent as it is; null
/// answers "success without data"), or throws
/// <see cref="CallableException"/> to refuse.
/// </summary>
public delegate ValueTask<object?> CallableHandler(CallableContext context);
