namespace TenvoraZuvo.App.UI.Framework;

/// <summary>The standard record of a panel. Screen-specific panel records derive from it.</summary>
[Serializable]
public class PanelProperties : IPanelProperties
{
    /// <summary>Priority None.</summary>
    public PanelProperties()
    {
    }

    public PanelPriority Priority { get; set; } = PanelPriority.None;
}
