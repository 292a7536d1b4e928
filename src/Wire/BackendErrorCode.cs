namespace TenvoraZuvo.Wire;

/// <summary>
/// The status codes of a refused or failed back-end request, with the numbers peers send on the wire.
/// The names are written into log lines as they stand.
/// </summary>
public enum BackendErrorCode
{
    None = 0,
    Cancelled = 1,
    Unknown = 2,
    InvalidArgument = 3,
    DeadlineExceeded = 4,
    NotFound = 5,
    AlreadyExists = 6,
    PermissionDenied = 7,
    ResourceExhausted = 8,
    FailedPrecondition = 9,
    Aborted = 10,
    OutOfRange = 11,
    Unimplemented = 12,
    Internal = 13,
    Unavailable = 14,
    DataLoss = 15,
    Unauthenticated = 16,
}
