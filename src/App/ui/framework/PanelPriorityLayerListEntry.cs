using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>One panel priority and the parent its panels go under.</summary>
public sealed class PanelPriorityLayerListEntry
{
    public PanelPriorityLayerListEntry(PanelPriority priority, RectTransform targetParent)
    {
        Priority = priority;
        TargetParent = targetParent;
    }

    public PanelPriority Priority { get; set; }

    public RectTransform TargetParent { get; set; }
}
