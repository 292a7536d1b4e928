using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A scroll view: <see cref="Content"/> (a child of <see cref="Viewport"/>, which should carry a <see cref="RectMask"/>)
/// moves by dragging and by the mouse wheel, vertically and/or horizontally, with inertia after a drag, and either
/// springs back from the ends (<see cref="ScrollMovementType.Elastic"/>), stops at them
/// (<see cref="ScrollMovementType.Clamped"/>) or moves freely. Content smaller than the viewport rests at its pivot side
/// (the top for a top-pivoted list). The normalised position is 0 at the bottom/left and 1 at the top/right.
/// <see cref="OnValueChanged"/> is raised whenever the content moved (at once for the view's own moves, in the frame step for others). The drag and wheel handlers are
/// virtual so that a list can add its own handling around them.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _prevPosition = new(float.NaN, float.NaN);
    private Vector2 _notifiedPosition = new(float.NaN, float.NaN);
    private bool _dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Canvas units per second of the content's coasting.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport ?? this.Rect();

    protected override void Awake() => GameObject.GetOrAddRectTransform();

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Bounds of content and view in the view's local coordinates (y up).</summary>
    protected bool GetBounds(out Vector2 contentMin, out Vector2 contentMax, out Vector2 viewMin, out Vector2 viewMax)
    {
        contentMin = contentMax = viewMin = viewMax = default;
        var content = Content;
        if (content == null) return false;
        var view = ViewRect;
        var vr = view.LocalRect;
        viewMin = new Vector2(vr.X, vr.Y);
        viewMax = new Vector2(vr.XMax, vr.YMax);
        var cr = content.LocalRect;
        var m = content.LocalToWindow;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector2(i % 2 == 0 ? cr.X : cr.XMax, i < 2 ? cr.Y : cr.YMax);
            if (!view.TryWindowToLocal(Vector2.Transform(corner, m), out var local)) return false;
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        // Content smaller than the view is counted as filling it from its pivot side.
        var size = max - min;
        var viewSize = viewMax - viewMin;
        var pivot = content.Pivot;
        if (size.X < viewSize.X)
        {
            var excess = viewSize.X - size.X;
            min.X -= excess * pivot.X;
            max.X += excess * (1 - pivot.X);
        }
        if (size.Y < viewSize.Y)
        {
            var excess = viewSize.Y - size.Y;
            min.Y -= excess * pivot.Y;
            max.Y += excess * (1 - pivot.Y);
        }
        contentMin = min;
        contentMax = max;
        return true;
    }

    /// <summary>How far the content must move (view units) to be within bounds if it were moved by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || !GetBounds(out var cmin, out var cmax, out var vmin, out var vmax))
            return Vector2.Zero;
        cmin += delta;
        cmax += delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (cmin.X > vmin.X) offset.X = vmin.X - cmin.X;
            else if (cmax.X < vmax.X) offset.X = vmax.X - cmax.X;
        }
        if (Vertical)
        {
            if (cmax.Y < vmax.Y) offset.Y = vmax.Y - cmax.Y;
            else if (cmin.Y > vmin.Y) offset.Y = vmin.Y - cmin.Y;
        }
        return offset;
    }

    /// <summary>Moves the content; every movement of the scroll view goes through here.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        Content.AnchoredPosition = position;
        NotifyIfMoved();
    }

    /// <summary>Raises <see cref="OnValueChanged"/> when the content is not where it was at the last notice.</summary>
    protected void NotifyIfMoved()
    {
        if (Content == null) return;
        var now = Content.AnchoredPosition;
        if (now == _notifiedPosition) return;
        var first = float.IsNaN(_notifiedPosition.X);
        _notifiedPosition = now;
        if (!first) OnValueChanged.Invoke(NormalizedPosition);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        if (!ViewRect.TryWindowToLocal(eventData.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null || !IsActiveAndEnabled) return;
        if (!ViewRect.TryWindowToLocal(eventData.Position, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var view = ViewRect.Size;
            if (offset.X != 0) position.X -= Rubber(offset.X, view.X);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var delta = eventData.ScrollDelta;
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (Math.Abs(delta.X) > Math.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (Math.Abs(delta.Y) > Math.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // The wheel stops at the ends also for elastic content: a bounce per wheel step is just noise.
        if (MovementType != ScrollMovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    private static float Rubber(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1) + 1)) * viewSize * Math.Sign(overStretching);

    protected override void LateUpdate()
    {
        var content = Content;
        if (content == null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Math.Max(Elasticity, 0.01f), dt);
                    if (Math.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0)
                {
                    position.X = p;
                    _velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    _velocity.Y = v;
                }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                var clampOffset = CalculateOffset(position - content.AnchoredPosition);
                position += clampOffset;
                if (clampOffset.X != 0) _velocity.X = 0;
                if (clampOffset.Y != 0) _velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        var now = content.AnchoredPosition;
        if (_dragging && Inertia && dt > 0 && !float.IsNaN(_prevPosition.X))
        {
            var newVelocity = (now - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1, dt * 10));
        }
        _prevPosition = now;
        NotifyIfMoved();
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // A critically damped spring, stable for any frame time.
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (!GetBounds(out var cmin, out var cmax, out var vmin, out var vmax)) return 0;
        var csize = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        var vsize = axis == 0 ? vmax.X - vmin.X : vmax.Y - vmin.Y;
        var c = axis == 0 ? cmin.X : cmin.Y;
        var v = axis == 0 ? vmin.X : vmin.Y;
        if (csize <= vsize + 0.001f) return v > c + 0.001f ? 1 : 0;
        return (v - c) / (csize - vsize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || !GetBounds(out var cmin, out var cmax, out var vmin, out var vmax)) return;
        var csize = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        var vsize = axis == 0 ? vmax.X - vmin.X : vmax.Y - vmin.Y;
        var c = axis == 0 ? cmin.X : cmin.Y;
        var v = axis == 0 ? vmin.X : vmin.Y;
        var target = v - value * (csize - vsize);
        var delta = target - c;
        if (Math.Abs(delta) < 0.001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta;
        else p.Y += delta;
        Content.AnchoredPosition = p;
        _velocity = Vector2.Zero;
        NotifyIfMoved();
    }
}
