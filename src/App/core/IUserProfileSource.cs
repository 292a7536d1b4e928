namespace TenvoraZuvo.App.Core;

/// <summary>What the support mail reads of the user service; the user service sets itself as <see cref="Common.Utils.UserProfile"/>.</summary>
public interface IUserProfileSource
{
    string? UserId { get; }

    string? UserName { get; }
}
