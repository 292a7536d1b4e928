namespace TenvoraZuvo.Wire;

/// <summary>A refusal or failure as the back end reports it: <c>{"error":{"code":n,"message":"text"}}</c>.</summary>
public sealed record WireError(BackendErrorCode Code, string Message);
