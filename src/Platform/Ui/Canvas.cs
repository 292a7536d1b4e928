using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// The root of a UI tree drawn over the whole window in screen space. It draws its tree each frame, depth-first in
/// hierarchy order (later siblings on top), and is laid out and hit-tested by the UI's frame systems. A canvas below
/// another canvas is drawn as part of the outer one. Add a <see cref="CanvasScaler"/> to scale from a reference
/// resolution and a <see cref="GraphicRaycaster"/> to receive pointer events.
/// </summary>
public sealed class Canvas : Component, IDrawable
{
    private RectTransform? _rt;
    private float _scaleFactor = 1f;
    private readonly UiDrawPass _drawPass = new();

    public RectTransform RectTransform => _rt ??= GameObject.GetOrAddRectTransform();

    /// <summary>The scale used without a <see cref="CanvasScaler"/>.</summary>
    public float ConstantScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value > 0 ? value : 1f;
            UiState.Touch();
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>() is { } s ? s.CurrentScale : _scaleFactor;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 CanvasSize => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var o = GameObject.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    protected override void Awake()
    {
        UiState.EnsureSystems();
        _rt = GameObject.GetOrAddRectTransform();
        UiState.Touch();
    }

    protected override void OnEnable()
    {
        UiState.EnsureSystems();
        if (!UiState.Canvases.Contains(this)) UiState.Canvases.Add(this);
        UiState.Touch();
    }

    protected override void OnDisable()
    {
        UiState.Canvases.Remove(this);
        UiState.Touch();
    }

    protected override void OnDestroy() => UiState.Canvases.Remove(this);

    public void Draw(DrawList list)
    {
        if (!IsRootCanvas) return;
        _drawPass.Draw(this, list);
    }

    /// <summary>Lays out every enabled canvas now, as the frame's layout pass would.</summary>
    public static void ForceUpdateCanvases() => UiLayoutPass.RunAll();
}
