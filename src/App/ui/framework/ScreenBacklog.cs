using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The screen templates a frame has not built yet, in their registration order. A screen is built at once when the
/// frame is asked for it by id, and the others in order as the frame's later frames have time for them. Each built
/// screen takes the place among its siblings that building every template in order would have given it, so the drawing
/// order of panels does not depend on which screen was asked for first. Main thread only.
/// </summary>
internal sealed class ScreenBacklog
{
    private readonly UIFrame _frame;
    private readonly bool _deactivate;
    private readonly UITemplate?[] _templates;
    private readonly Dictionary<string, int> _order = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _unbuilt = new(StringComparer.Ordinal);
    private int _next;
    private int _left;

    public ScreenBacklog(UIFrame frame, IReadOnlyList<UITemplate> templates, bool deactivate)
    {
        _frame = frame;
        _deactivate = deactivate;
        _templates = templates.ToArray();
        for (var i = 0; i < _templates.Length; i++)
        {
            var name = _templates[i]!.Name;
            _order.TryAdd(name, i);
            _unbuilt[name] = _unbuilt.GetValueOrDefault(name) + 1;
        }
        _left = _templates.Length;
    }

    /// <summary>Whether every template has been built (or has failed to build).</summary>
    public bool IsEmpty => _left == 0;

    /// <summary>Whether a template of that name is still to be built.</summary>
    public bool Holds(string screenId) => _unbuilt.ContainsKey(screenId);

    /// <summary>Builds every template of that name still waiting, in order; nothing for any other name.</summary>
    public void BuildNow(string screenId)
    {
        if (!_unbuilt.ContainsKey(screenId)) return;
        for (var i = _next; i < _templates.Length && _unbuilt.ContainsKey(screenId); i++)
            if (_templates[i] is { } template && template.Name == screenId) Build(i);
    }

    /// <summary>Builds the next templates in order until <paramref name="budgetSeconds"/> of the clock have passed; at least one.</summary>
    public void BuildSome(double budgetSeconds)
    {
        var start = Time.RealtimeSinceStartup;
        do
        {
            while (_next < _templates.Length && _templates[_next] == null) _next++;
            if (_next == _templates.Length) return;
            Build(_next);
        }
        while (Time.RealtimeSinceStartup - start < budgetSeconds);
    }

    /// <summary>Builds everything still waiting, in order.</summary>
    public void BuildAll()
    {
        for (var i = _next; i < _templates.Length; i++)
            if (_templates[i] != null) Build(i);
    }

    private void Build(int index)
    {
        // Taken off the list first: a screen whose build asks the frame for its own id must not be built twice.
        var template = _templates[index]!;
        _templates[index] = null;
        _left--;
        var remaining = _unbuilt[template.Name] - 1;
        if (remaining == 0) _unbuilt.Remove(template.Name);
        else _unbuilt[template.Name] = remaining;
        GameObject? instance;
        try { instance = UISettings.InstantiateScreen(_frame, template, _deactivate); }
        catch (Exception e)
        {
            // Later requests for this id are refused as for any unknown id; the other screens still build.
            Logger.LogEngineError("[UIConfig] Screen " + template.Name + " could not be built: " + e);
            return;
        }
        if (instance != null) Place(instance, index);
    }

    // Just after the last sibling screen that comes earlier in the templates' order, else before the first one that
    // comes later; objects that are no template's screen keep their places.
    private void Place(GameObject instance, int index)
    {
        var parent = instance.Parent;
        if (parent == null) return;
        var children = parent.Children;
        int after = -1, before = -1;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (ReferenceEquals(child, instance)) continue;
            if (child.GetComponent<IUIScreenController>() is not { } screen || !_order.TryGetValue(screen.ScreenId, out var order)) continue;
            if (order <= index) after = i;
            else if (before < 0) before = i;
        }
        var current = instance.SiblingIndex;
        if (after >= 0) instance.SiblingIndex = after < current ? after + 1 : after;
        else if (before >= 0) instance.SiblingIndex = before < current ? before : before - 1;
    }
}
