namespace TenvoraZuvo.App.UI.Framework;

/// <summary>Marker of every record a screen is opened with.</summary>
public interface IScreenProperties
{
}
