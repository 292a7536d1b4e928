namespace TenvoraZuvo.Platform.Identity;

/// <summary>The identity stand-in refused a request; <see cref="Exception.Message"/> is its explanation.</summary>
public sealed class IdentityRefusedException : Exception
{
    public IdentityRefusedException()
    {
    }

    public IdentityRefusedException(string message) : base(message)
    {
    }

    public IdentityRefusedException(string message, Exception inner) : base(message, inner)
    {
    }

    public IdentityRefusedException(int statusCode, string message) : base(message) => StatusCode = statusCode;

    public int StatusCode { get; }
}
