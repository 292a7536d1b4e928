using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Sits on the content of a <see cref="CustomScrollRect"/>: the spacing of its items, and a refresh asked for when the cross size changes.</summary>
public sealed class CustomScrollRectContent : Component
{
    public float spacing;
    public CustomScrollRect? scrollRect;
    public RectTransform? rectTransform;
    public float lastSize;
    public bool handleChangeInDimension = true;

    protected override void Awake()
    {
        rectTransform = GameObject.GetOrAddRectTransform();
        rectTransform.SizeChanged += OnRectTransformDimensionsChange;
    }

    protected override void OnDestroy()
    {
        if (rectTransform != null) rectTransform.SizeChanged -= OnRectTransformDimensionsChange;
    }

    public void Setup(CustomScrollRect list)
    {
        scrollRect = list;
        lastSize = GetSize();
    }

    public void SetHandleChangeInDimension(bool value) => handleChangeInDimension = value;

    /// <summary>The content's width for a vertical list, its height for a horizontal one, else 0.</summary>
    public float GetSize()
    {
        if (scrollRect == null || rectTransform == null) return 0;
        if (scrollRect.Vertical) return rectTransform.Width;
        if (scrollRect.Horizontal) return rectTransform.Height;
        return 0;
    }

    private void OnRectTransformDimensionsChange(RectTransform _)
    {
        if (!handleChangeInDimension || scrollRect == null) return;
        var size = GetSize();
        if (size == lastSize) return;
        lastSize = size;
        scrollRect.MarkForRefresh = true;
    }
}
