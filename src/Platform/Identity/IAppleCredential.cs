namespace TenvoraZuvo.Platform.Identity;

/// <summary>A credential the Apple kit gives; only an <see cref="AppleIdCredential"/> carries an identity token.</summary>
public interface IAppleCredential
{
    string User { get; }
}
