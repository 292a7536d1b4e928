using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Base of the controls: an interactable flag (also switched off by any <see cref="CanvasGroup"/> above that is not
/// interactable), pressed and selected states, and a colour tint of the target graphic for the normal, pressed and
/// disabled states. A non-interactable control still catches the pointer (nothing behind it is hit) but does nothing.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _target;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
                if (IsSelected) EventSystem.SetSelected(null);
            }
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target != null) _target.Tint = Color.White;
            _target = value;
            ApplyTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    public bool IsSelected => ReferenceEquals(EventSystem.CurrentSelected, GameObject);

    /// <summary>Interactable, active, enabled, and no canvas group above forbids interaction.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    protected override void Awake()
    {
        GameObject.GetOrAddRectTransform();
        _target ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        if (_target != null) _target.Tint = Color.White;
    }

    protected override void LateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (_target == null) return;
        _target.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    /// <summary>Makes this the selected object.</summary>
    public void Select() => EventSystem.SetSelected(GameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        Select();
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    void ISelectHandler.OnSelect(PointerEventData eventData) => Selected(eventData);

    void IDeselectHandler.OnDeselect(PointerEventData eventData) => Deselected(eventData);

    /// <summary>The control became the selected object.</summary>
    protected virtual void Selected(PointerEventData eventData) { }

    /// <summary>The control stopped being the selected object.</summary>
    protected virtual void Deselected(PointerEventData eventData) { }
}
