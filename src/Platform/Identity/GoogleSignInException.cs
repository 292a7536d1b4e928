namespace TenvoraZuvo.Platform.Identity;

/// <summary>A Google sign-in failure; <see cref="Exception.Message"/> is the text to show.</summary>
public sealed class GoogleSignInException : Exception
{
    public GoogleSignInException()
    {
    }

    public GoogleSignInException(string message) : base(message)
    {
    }

    public GoogleSignInException(string message, Exception inner) : base(message, inner)
    {
    }
}
