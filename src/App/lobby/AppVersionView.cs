namespace TenvoraZuvo.App.Lobby;

/// <summary>The static information window "AppVersionView".</summary>
public sealed class AppVersionView : StaticInfoWindow
{
}
