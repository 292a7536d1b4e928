namespace TenvoraZuvo.App.UI.Framework;

/// <summary>What the panel layer reads from the record a panel holds.</summary>
public interface IPanelProperties : IScreenProperties
{
    /// <summary>Read at registration: chooses the panel's parent.</summary>
    PanelPriority Priority { get; set; }
}
