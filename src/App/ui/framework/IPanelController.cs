namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A screen of the panel layer.</summary>
public interface IPanelController : IUIScreenController
{
    PanelPriority Priority { get; }
}
