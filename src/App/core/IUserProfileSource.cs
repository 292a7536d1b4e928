namespace TenvoraZuvo.App.Core;

/// <summary>
/// What the support mail and the reward query read of the user service. They find it in the locator under this
/// interface; while nothing is registered there, there is no signed-in user.
/// </summary>
public interface IUserProfileSource
{
    string? UserId { get; }

    string? UserName { get; }
}
