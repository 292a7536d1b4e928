namespace TenvoraZuvo.App.Core;

/// <summary>A REST answer whose status is not 200; the message is the status's name ("BadRequest", "Unauthorized", "BadGateway", "Failed").</summary>
public sealed class RestStatusException(int status, string message) : Exception(message)
{
    /// <summary>The HTTP status of the answer.</summary>
    public int Status { get; } = status;
}
