namespace TenvoraZuvo.App.UI.Framework;

/// <summary>The standard record of a panel. The records of particular panels derive from it.</summary>
[Serializable]
public class PanelProperties : IPanelProperties
{
    /// <summary>Priority None.</summary>
    public PanelProperties()
    {
    }

    public PanelPriority Priority { get; set; } = PanelPriority.None;
}
