namespace TenvoraZuvo.Platform.Identity;

/// <summary>The Apple kit's manager: its callbacks arrive during <see cref="Update"/>, on the main thread.</summary>
public interface IAppleAuthManager
{
    void Update();

    void LoginWithAppleId(AppleLoginOptions options, Action<IAppleCredential> onSuccess, Action<AppleAuthorizationErrorCode> onError);
}
