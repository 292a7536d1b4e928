using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A vertical list of fixed-height cells over a <see cref="ScrollRect"/> that keeps views only for the visible rows
/// and one row of margin on each side. Views come from templates registered by id, one pool per template, and are
/// reused as rows scroll in and out; a delegate may mix templates in one list. Main thread only.
/// </summary>
public sealed class RecyclingList : Component
{
    private readonly Dictionary<string, Func<GameObject, RectTransform>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<RectTransform>> _pools = new(StringComparer.Ordinal);
    private readonly Dictionary<RectTransform, string> _templateOf = new();
    // Array-backed and walked by index: scrolling adds and removes rows every frame without allocating.
    private readonly SortedList<int, RectTransform> _visible = new();
    private ScrollRect? _scroll;
    private int _count;
    private float _cellSize = 1;
    private float _bottomPadding;

    private readonly List<int> _leaving = new();

    /// <summary>Space above the first row inside the content (canvas units); applied at the next reload.</summary>
    public float TopPadding { get; set; }

    /// <summary>The owner that answers for the cells; nothing is shown without one.</summary>
    public IRecyclingListSource? Delegate { get; set; }

    public ScrollRect? Scroll => _scroll;

    /// <summary>
    /// Empty space below the last row inside the content (canvas units), so something laid over the list's bottom
    /// hides no row. Never negative; applied at once.
    /// </summary>
    public float BottomPadding
    {
        get => _bottomPadding;
        set
        {
            _bottomPadding = Math.Max(0, value);
            if (_scroll?.Content is { } content) content.SizeDelta = new Vector2(0, TopPadding + _count * _cellSize + _bottomPadding);
        }
    }

    /// <summary>The views that show rows now, by data index.</summary>
    public IReadOnlyDictionary<int, RectTransform> VisibleViews => _visible;

    /// <summary>Views made so far, in use or pooled.</summary>
    public int CreatedViews => _templateOf.Count;

    /// <summary>
    /// A list named <paramref name="name"/> under <paramref name="parent"/>: a vertical scroll view whose "Content" has
    /// no layout group (the list places its cells itself).
    /// </summary>
    public static RecyclingList Create(GameObject parent, string name)
    {
        var rt = Widgets.Node(parent, name);
        var viewport = Widgets.Node(rt.GameObject, "Viewport").Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        var content = Widgets.Node(viewport.GameObject, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        var list = rt.GameObject.AddComponent<RecyclingList>();
        list._scroll = scroll;
        scroll.OnValueChanged.AddListener(_ => list.Refresh());
        return list;
    }

    /// <summary>Registers a template: <paramref name="create"/> makes one new view under the given content object.</summary>
    public void RegisterTemplate(string templateId, Func<GameObject, RectTransform> create)
    {
        _templates[templateId] = create;
        if (!_pools.ContainsKey(templateId)) _pools[templateId] = new Stack<RectTransform>();
    }

    /// <summary>A view of the template: a pooled one when there is one, else a new one. Called by the delegate.</summary>
    /// <exception cref="KeyNotFoundException">No template has that id.</exception>
    public RectTransform Dequeue(string templateId)
    {
        if (!_templates.TryGetValue(templateId, out var create)) throw new KeyNotFoundException("No list template \"" + templateId + "\".");
        var pool = _pools[templateId];
        RectTransform view;
        if (pool.Count > 0)
        {
            view = pool.Pop();
        }
        else
        {
            view = create(_scroll!.Content!.GameObject);
            _templateOf[view] = templateId;
        }
        view.GameObject.SetActive(true);
        return view;
    }

    /// <summary>Asks the delegate again for everything and scrolls to <paramref name="normalisedPosition"/> (0 is the top, 1 the bottom).</summary>
    public void Reload(float normalisedPosition)
    {
        ReleaseAll();
        Resize();
        if (_scroll != null) _scroll.VerticalNormalizedPosition = 1 - Math.Clamp(normalisedPosition, 0, 1);
        Refresh();
    }

    /// <summary>Asks the delegate again for everything and stays where the list was (as far as the new length allows).</summary>
    public void ReloadKeepingPosition()
    {
        float offset = _scroll?.Content?.AnchoredPosition.Y ?? 0;
        ReleaseAll();
        Resize();
        if (_scroll?.Content is { } content)
        {
            float max = Math.Max(0, content.SizeDelta.Y - ViewportHeight());
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(offset, 0, max));
        }
        Refresh();
    }

    /// <summary>Gives views to the rows now in sight (with one row of margin each side) and pools the others.</summary>
    public void Refresh()
    {
        if (_scroll?.Content is not { } content || Delegate is null) return;
        float offset = Math.Max(0, content.AnchoredPosition.Y - TopPadding);
        int first = Math.Max(0, (int)MathF.Floor(offset / _cellSize) - 1);
        int last = Math.Min(_count - 1, (int)MathF.Floor((offset + ViewportHeight()) / _cellSize) + 1);
        _leaving.Clear();
        var keys = _visible.Keys;
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] < first || keys[i] > last) _leaving.Add(keys[i]);
        for (var i = 0; i < _leaving.Count; i++)
        {
            var index = _leaving[i];
            Release(_visible[index]);
            _visible.Remove(index);
        }
        for (int index = first; index <= last; index++)
        {
            if (_visible.ContainsKey(index)) continue;
            var view = Delegate.GetCellView(this, index);
            view.AnchorMin = new Vector2(0, 1);
            view.AnchorMax = new Vector2(1, 1);
            view.Pivot = new Vector2(0.5f, 1);
            view.SizeDelta = new Vector2(0, _cellSize);
            view.AnchoredPosition = new Vector2(0, -TopPadding - index * _cellSize);
            _visible[index] = view;
        }
    }

    private float ViewportHeight() => _scroll?.Viewport?.Height ?? 0;

    private void Resize()
    {
        if (Delegate is null || _scroll?.Content is not { } content) return;
        _count = Math.Max(0, Delegate.GetNumberOfCells(this));
        _cellSize = Math.Max(1, Delegate.GetCellSize(this));
        content.SizeDelta = new Vector2(0, TopPadding + _count * _cellSize + _bottomPadding);
    }

    private void ReleaseAll()
    {
        var views = _visible.Values;
        for (var i = 0; i < views.Count; i++) Release(views[i]);
        _visible.Clear();
    }

    private void Release(RectTransform view)
    {
        view.GameObject.SetActive(false);
        if (_templateOf.TryGetValue(view, out var templateId)) _pools[templateId].Push(view);
    }
}
