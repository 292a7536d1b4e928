using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// The rectangle of a UI object, placed inside the rectangle of the nearest ancestor that has one (or the canvas).
/// Local coordinates are canvas units with y growing upwards and the origin at the object's pivot. The anchors are
/// fractions of the parent rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point
/// (the anchors blended by the pivot); <see cref="SizeDelta"/> is the size beyond the anchors' span.
/// Scale and Z rotation act about the pivot and apply to the children too. Computed values are cached and recomputed
/// after any change of geometry in the UI. Main thread only.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 _half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = _half, _anchorMax = _half, _pivot = _half;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector3 _localScale = Vector3.One;
    private float _rotationZ;

    private int _version;
    private Rect _localRect;
    private Matrix3x2 _toWindow;
    private Matrix3x2 _fromWindow;
    private bool _invertible;
    private Rect _windowRect;
    private RectTransform? _parentRect;
    private Vector2 _lastReportedSize = new(float.NaN, float.NaN);

    // Components of this object the UI passes use, refreshed when the object's component list changes.
    private int _partsCount = -1;
    private Component? _partsLast;
    internal Graphic[] Graphics = [];
    internal ILayoutElement[] LayoutElements = [];
    internal ILayoutController[] LayoutControllers = [];
    internal CanvasGroup? Group;
    internal RectMask? Mask;
    internal Canvas? OwnCanvas;

    // Sizes the layout components reported in the current layout pass (index 0 horizontal, 1 vertical),
    // so that groups read each child's sizes once per pass instead of asking every component again.
    internal readonly int[] LayoutStamp = new int[2];
    internal readonly float[] LayoutMin = new float[2];
    internal readonly float[] LayoutPreferred = new float[2];
    internal readonly float[] LayoutFlexible = new float[2];
    internal bool LayoutIgnored;

    /// <summary>Raised by the layout pass when the rectangle's size differs from the size it had at the previous pass.</summary>
    public event Action<RectTransform>? SizeChanged;

    protected override void Awake()
    {
        GameObject.ParentChanged += OnParentChanged;
        UiState.Touch();
    }

    protected override void OnDestroy()
    {
        if (!GameObject.IsDestroyed) GameObject.ParentChanged -= OnParentChanged;
        UiState.Touch();
    }

    private void OnParentChanged() => UiState.Touch();

    private static void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        UiState.Touch();
    }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The point the object scales and rotates about, as a fraction of its own rectangle (0,0 bottom-left).</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            var size = max - value;
            Set(ref _sizeDelta, size);
            Set(ref _anchoredPosition, value + size * _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            var size = value - min;
            Set(ref _sizeDelta, size);
            Set(ref _anchoredPosition, min + size * _pivot);
        }
    }

    /// <summary>Scale about the pivot; z is kept for callers that animate it and does not affect drawing.</summary>
    public Vector3 LocalScale { get => _localScale; set => Set(ref _localScale, value); }

    /// <summary>Rotation about the pivot in degrees; positive turns counter-clockwise on screen.</summary>
    public float RotationZ { get => _rotationZ; set => Set(ref _rotationZ, value); }

    // ---- computed -----------------------------------------------------------------

    /// <summary>The own rectangle in local coordinates: X and Y are its lower-left corner relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            EnsureComputed();
            return _localRect;
        }
    }

    public float Width => LocalRect.Width;
    public float Height => LocalRect.Height;
    public Vector2 Size => LocalRect.Size;

    /// <summary>The axis-aligned bounds of the rectangle in window pixels (y down), after scale and rotation.</summary>
    public Rect WindowRect
    {
        get
        {
            EnsureComputed();
            return _windowRect;
        }
    }

    /// <summary>Maps local coordinates to window pixels.</summary>
    public Matrix3x2 LocalToWindow
    {
        get
        {
            EnsureComputed();
            return _toWindow;
        }
    }

    /// <summary>The centre of the rectangle in window pixels.</summary>
    public Vector2 WindowCenter
    {
        get
        {
            EnsureComputed();
            return Vector2.Transform(_localRect.Center, _toWindow);
        }
    }

    /// <summary>Converts a window point to local coordinates; false when the object is scaled to nothing.</summary>
    public bool TryWindowToLocal(Vector2 windowPoint, out Vector2 local)
    {
        EnsureComputed();
        if (!_invertible)
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(windowPoint, _fromWindow);
        return true;
    }

    public Vector2 LocalToWindowPoint(Vector2 local)
    {
        EnsureComputed();
        return Vector2.Transform(local, _toWindow);
    }

    /// <summary>Whether the window point lies inside the (scaled, rotated) rectangle.</summary>
    public bool ContainsWindowPoint(Vector2 windowPoint)
    {
        if (!TryWindowToLocal(windowPoint, out var p)) return false;
        var r = _localRect;
        return p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
    }

    /// <summary>The rectangle of the nearest ancestor object that has one, or null.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            EnsureComputed();
            return _parentRect;
        }
    }

    /// <summary>The outermost canvas above (or on) this object, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var o = GameObject; o != null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        var d = _sizeDelta;
        var i = (int)axis;
        if (i == 0) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> away from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var horizontal = edge is RectEdge.Left or RectEdge.Right;
        var end = edge is RectEdge.Right or RectEdge.Top;
        float anchor = end ? 1 : 0;
        var amin = _anchorMin;
        var amax = _anchorMax;
        var pos = _anchoredPosition;
        var sd = _sizeDelta;
        if (horizontal)
        {
            amin.X = amax.X = anchor;
            sd.X = size;
            pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            amin.Y = amax.Y = anchor;
            sd.Y = size;
            pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        AnchorMin = amin;
        AnchorMax = amax;
        SizeDelta = sd;
        AnchoredPosition = pos;
    }

    private Vector2 ParentSize()
    {
        EnsureComputed();
        if (_parentRect != null) return _parentRect.Size;
        if (OwnCanvasOrNull() is { } c) return c.CanvasSize;
        return new Vector2(Screen.Width, Screen.Height);
    }

    private Canvas? OwnCanvasOrNull()
    {
        RefreshParts();
        return OwnCanvas;
    }

    internal void EnsureComputed()
    {
        var v = UiState.Version;
        if (_version == v) return;
        _parentRect = FindParentRect();
        Rect parentRect;
        Matrix3x2 parentToWindow;
        if (_parentRect != null)
        {
            _parentRect.EnsureComputed();
            parentRect = _parentRect._localRect;
            parentToWindow = _parentRect._toWindow;
        }
        else
        {
            RefreshParts();
            float w = Screen.Width, h = Screen.Height;
            if (OwnCanvas != null)
            {
                // A root canvas covers the window; its units are window pixels divided by the scale factor.
                var scale = OwnCanvas.ScaleFactor;
                var size = new Vector2(w, h) / scale;
                _localRect = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
                _toWindow = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(w / 2, h / 2);
                Finish(v);
                return;
            }
            parentRect = new Rect(-w / 2, -h / 2, w, h);
            parentToWindow = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(w / 2, h / 2);
        }
        var pmin = new Vector2(parentRect.X, parentRect.Y);
        var psize = new Vector2(parentRect.Width, parentRect.Height);
        var amin = pmin + _anchorMin * psize;
        var amax = pmin + _anchorMax * psize;
        var span = amax - amin;
        var mySize = span + _sizeDelta;
        var pivotPos = amin + span * _pivot + _anchoredPosition;
        _localRect = new Rect(-_pivot.X * mySize.X, -_pivot.Y * mySize.Y, mySize.X, mySize.Y);
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y);
        if (_rotationZ != 0) local *= Matrix3x2.CreateRotation(_rotationZ * (MathF.PI / 180f));
        local *= Matrix3x2.CreateTranslation(pivotPos);
        _toWindow = local * parentToWindow;
        Finish(v);
    }

    private void Finish(int version)
    {
        _invertible = Matrix3x2.Invert(_toWindow, out _fromWindow);
        var r = _localRect;
        var p0 = Vector2.Transform(new Vector2(r.X, r.Y), _toWindow);
        var p1 = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), _toWindow);
        var p2 = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), _toWindow);
        var p3 = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), _toWindow);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        _windowRect = Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
        _version = version;
    }

    private RectTransform? FindParentRect()
    {
        for (var o = GameObject.Parent; o != null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt != null) return rt;
        }
        return null;
    }

    // The self-controllers, then the others, each in the components' order. Two loops, not LINQ: the first frame's
    // layout comes here, and LINQ would be loaded for it.
    private static ILayoutController[] SelfControllersFirst(List<ILayoutController> controllers)
    {
        var ordered = new ILayoutController[controllers.Count];
        var n = 0;
        foreach (var c in controllers)
            if (c is ILayoutSelfController) ordered[n++] = c;
        foreach (var c in controllers)
            if (c is not ILayoutSelfController) ordered[n++] = c;
        return ordered;
    }

    internal void RefreshParts()
    {
        var comps = GameObject.Components;
        var last = comps.Count > 0 ? comps[^1] : null;
        if (comps.Count == _partsCount && ReferenceEquals(last, _partsLast)) return;
        _partsCount = comps.Count;
        _partsLast = last;
        var graphics = new List<Graphic>();
        var elements = new List<ILayoutElement>();
        var controllers = new List<ILayoutController>();
        Group = null;
        Mask = null;
        OwnCanvas = null;
        foreach (var c in comps)
        {
            if (c.IsDestroyed) continue;
            if (c is Graphic g) graphics.Add(g);
            if (c is ILayoutElement e) elements.Add(e);
            if (c is ILayoutController lc) controllers.Add(lc);
            if (c is CanvasGroup cg) Group ??= cg;
            if (c is RectMask m) Mask ??= m;
            if (c is Canvas cv) OwnCanvas ??= cv;
        }
        Graphics = graphics.ToArray();
        LayoutElements = elements.ToArray();
        // Self-fitting controllers size the object before the groups on it place the children.
        LayoutControllers = SelfControllersFirst(controllers);
        UiState.Touch();
    }

    internal void ReportSize()
    {
        var size = Size;
        if (size == _lastReportedSize) return;
        var first = float.IsNaN(_lastReportedSize.X);
        _lastReportedSize = size;
        if (!first) SizeChanged?.Invoke(this);
    }
}
