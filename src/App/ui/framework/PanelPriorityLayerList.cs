using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>The parents of the panels by priority, from the frame's template.</summary>
public sealed class PanelPriorityLayerList
{
    private Dictionary<PanelPriority, RectTransform>? _lookup;

    public PanelPriorityLayerList()
        : this(new List<PanelPriorityLayerListEntry>())
    {
    }

    public PanelPriorityLayerList(List<PanelPriorityLayerListEntry> entries) => ParaLayers = entries;

    public List<PanelPriorityLayerListEntry> ParaLayers { get; }

    /// <summary>
    /// Priority to parent, built from the list in order when missing or empty. A priority listed twice is a template
    /// error and throws.
    /// </summary>
    public IReadOnlyDictionary<PanelPriority, RectTransform> ParaLayerLookup
    {
        get
        {
            if (_lookup == null || _lookup.Count == 0)
            {
                var built = new Dictionary<PanelPriority, RectTransform>();
                foreach (var entry in ParaLayers)
                {
                    if (!built.TryAdd(entry.Priority, entry.TargetParent))
                        throw new InvalidOperationException("The panel priority " + entry.Priority + " is listed twice in the panel para layers.");
                }
                _lookup = built;
            }
            return _lookup;
        }
    }
}
