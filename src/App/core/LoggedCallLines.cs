namespace TenvoraZuvo.App.Core;

/// <summary>
/// The outcome lines of one method of the logged frame. The cancellation and failure lines are the prefix followed by
/// the callable error's code name, ", " and its message, written only when there is a callable error.
/// </summary>
/// <param name="CancelledPrefix">Prefix of the cancellation line, e.g. "[CF] quizSubscribe IsCanceled ex: ".</param>
/// <param name="FailedPrefix">Prefix of the failure line, e.g. "[CF] quizSubscribe IsFaulted ex: ".</param>
/// <param name="Push">Whether the cancellation, failure and completion lines are pushed.</param>
/// <param name="CompletedLine">Written on success before the data is read; null for none.</param>
/// <param name="DataLine">How the answer's data is written after the callback was posted.</param>
/// <param name="DataPrefix">The name the data line starts with, e.g. "[CF] quizSubscribe".</param>
public sealed record LoggedCallLines(
    string CancelledPrefix,
    string FailedPrefix,
    bool Push,
    string? CompletedLine,
    CallableDataLine DataLine,
    string DataPrefix);
