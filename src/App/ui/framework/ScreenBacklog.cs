using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The screen templates a frame has not built yet, in their registration order. A screen is built at once when the
/// frame is asked for it by id, and the others in order as the frame's later frames have time for them. Each built
/// screen takes the place among its siblings that building every template in order would have given it, so the drawing
/// order of panels does not depend on which screen was asked for first. The templates a
/// <see cref="LaterScreenTemplates"/> entry stands for are made on the worker from the first later frame on and take
/// the entry's place once made; an id that no template made so far has makes them all at once, on the main thread,
/// before it is answered, so an unknown id is refused only once every template is known. Main thread only.
/// </summary>
internal sealed class ScreenBacklog
{
    // A template's place in the whole order: its entry's index in the list handed over in the high bits, its index
    // among the templates that entry made in the low bits, so places never move as entries are made.
    private const int PlaceBits = 16;

    private readonly UIFrame _frame;
    private readonly bool _deactivate;
    private readonly Action<Action> _worker;
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, int> _order = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _unbuilt = new(StringComparer.Ordinal);
    private int _next;
    private int _left;
    private int _later;
    private bool _workerStarted;

    public ScreenBacklog(UIFrame frame, IReadOnlyList<UITemplate> templates, bool deactivate, Action<Action> worker)
    {
        _frame = frame;
        _deactivate = deactivate;
        _worker = worker;
        for (var i = 0; i < templates.Count; i++) Add(_entries.Count, templates[i], i << PlaceBits);
    }

    /// <summary>Whether every template has been made and built (or has failed to).</summary>
    public bool IsEmpty => _left == 0 && _later == 0;

    /// <summary>Whether a template of that name is still to be built; an id no template made so far has makes the rest first.</summary>
    public bool Holds(string screenId)
    {
        if (_unbuilt.ContainsKey(screenId)) return true;
        // A name already built was registered; another template of that name would only be refused.
        if (_order.ContainsKey(screenId) || _later == 0) return false;
        MakeAll();
        return _unbuilt.ContainsKey(screenId);
    }

    /// <summary>Builds every template of that name still waiting, in order; nothing for any other name.</summary>
    public void BuildNow(string screenId)
    {
        // Looked for afresh after each build: a build may make later templates, which moves the entries along.
        while (_unbuilt.ContainsKey(screenId))
        {
            var index = FirstNamed(screenId);
            if (index < 0) return;
            Build(index);
        }
    }

    private int FirstNamed(string screenId)
    {
        for (var i = _next; i < _entries.Count; i++)
            if (_entries[i].Template is { } template && template.Name == screenId) return i;
        return -1;
    }

    /// <summary>
    /// Hands the later templates to the worker the first time; puts in place those made since; then builds the next
    /// templates in order until <paramref name="budgetSeconds"/> of the clock have passed, at least one while any is
    /// known. Later templates still being made are not waited for.
    /// </summary>
    public void BuildSome(double budgetSeconds)
    {
        StartWorker();
        // From the end: an entry's templates taking its place move only the entries after it.
        for (var i = _entries.Count - 1; i >= _next; i--)
            if (_entries[i].Later is { IsMade: true } later) PlaceMade(i, later);
        var start = Time.RealtimeSinceStartup;
        do
        {
            var next = NextTemplate();
            if (next < 0) return;
            Build(next);
        }
        while (Time.RealtimeSinceStartup - start < budgetSeconds);
    }

    /// <summary>Makes every later template, then builds everything still waiting, in order.</summary>
    public void BuildAll()
    {
        MakeAll();
        for (var i = _next; i < _entries.Count; i++)
            if (_entries[i].Template != null) Build(i);
    }

    private void StartWorker()
    {
        if (_workerStarted || _later == 0) return;
        _workerStarted = true;
        var later = new List<LaterScreenTemplates>();
        foreach (var entry in _entries)
            if (entry.Later != null) later.Add(entry.Later);
        // One after the other on one worker: a later entry's maker may read an earlier entry's templates.
        _worker(() =>
        {
            foreach (var entry in later) entry.MakeNow();
        });
    }

    private void MakeAll()
    {
        for (var i = _entries.Count - 1; i >= _next; i--)
            if (_entries[i].Later is { } later) PlaceMade(i, later);
    }

    // The entry's templates take its place.
    private void PlaceMade(int index, LaterScreenTemplates later)
    {
        var place = _entries[index].Place;
        _entries.RemoveAt(index);
        _later--;
        var made = UISettings.MadeOrReported(later);
        for (var j = 0; j < made.Count; j++) Add(index + j, made[j], place + j);
    }

    private void Add(int index, UITemplate template, int place)
    {
        if (template is LaterScreenTemplates later)
        {
            _entries.Insert(index, new Entry(null, later, place));
            _later++;
            return;
        }
        _entries.Insert(index, new Entry(template, null, place));
        _order.TryAdd(template.Name, place);
        _unbuilt[template.Name] = _unbuilt.GetValueOrDefault(template.Name) + 1;
        _left++;
    }

    // The first template still to be built; later entries not made yet are passed over.
    private int NextTemplate()
    {
        while (_next < _entries.Count && _entries[_next].Template == null && _entries[_next].Later == null) _next++;
        for (var i = _next; i < _entries.Count; i++)
            if (_entries[i].Template != null) return i;
        return -1;
    }

    private void Build(int index)
    {
        // Taken off the list first: a screen whose build asks the frame for its own id must not be built twice.
        var entry = _entries[index];
        var template = entry.Template!;
        entry.Template = null;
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
        if (instance != null) Place(instance, entry.Place);
    }

    // A template still to be built, a later entry still to be made, or neither once built; where it comes in the order.
    private sealed class Entry(UITemplate? template, LaterScreenTemplates? later, int place)
    {
        public UITemplate? Template { get; set; } = template;
        public LaterScreenTemplates? Later { get; } = later;
        public int Place { get; } = place;
    }

    // Just after the last sibling screen that comes earlier in the templates' order, else before the first one that
    // comes later; objects that are no template's screen keep their places.
    private void Place(GameObject instance, int place)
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
            if (order <= place) after = i;
            else if (before < 0) before = i;
        }
        var current = instance.SiblingIndex;
        if (after >= 0) instance.SiblingIndex = after < current ? after + 1 : after;
        else if (before >= 0) instance.SiblingIndex = before < current ? before : before - 1;
    }
}
