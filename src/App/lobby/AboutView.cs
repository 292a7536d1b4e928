namespace TenvoraZuvo.App.Lobby;

/// <summary>The static information window "AboutView".</summary>
public sealed class AboutView : StaticInfoWindow
{
}
