using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The frame's template: a root canvas scaled from the portrait reference resolution with its touch raycaster, and as
/// its children, in drawing order (later on top): "WindowLayer" (the windows), "WindowParaLayer" (the priority windows),
/// "PanelLayer" (panels of priority None), "Prioritary" (the tab bar and the in-show overlays), "PopupParaLayer",
/// "PopupLayer" (the popups), "Tutorial", and "Blocker" (toasts and the spinner, which must show over alerts). The
/// frame component comes last and finds its layers itself. A priority listed twice among the panel parents fails the build.
/// </summary>
public sealed class UIFrameTemplate : UITemplate
{
    public const string DefaultName = "UIFrame";

    public UIFrameTemplate(string name = DefaultName)
        : base(name)
    {
    }

    /// <summary>The canvas's reference resolution.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Runs after the standard tree is built and before the frame component is added (variants adjust the tree here).</summary>
    public Action<GameObject, PanelPriorityLayerList>? Customize { get; set; }

    protected override void Build(GameObject root)
    {
        root.AddComponent<CanvasScaler>().ReferenceResolution = ReferenceResolution;
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();

        var windowLayer = Layer(root, "WindowLayer").AddComponent<WindowUILayer>();
        var windowPara = Layer(root, "WindowParaLayer").AddComponent<WindowParaLayer>();
        windowPara.DarkenBgObject = Backdrop(windowPara.GameObject);
        windowLayer.PriorityParaLayer = windowPara;

        var panelLayer = Layer(root, "PanelLayer").AddComponent<PanelUILayer>();
        var prioritary = Layer(root, nameof(PanelPriority.Prioritary)).GetOrAddRectTransform();

        var popupPara = Layer(root, "PopupParaLayer").AddComponent<PopupParaLayer>();
        popupPara.DarkenBgObject = Backdrop(popupPara.GameObject);
        var popupLayer = Layer(root, "PopupLayer").AddComponent<PopupUILayer>();
        popupLayer.PriorityParaLayer = popupPara;

        var tutorial = Layer(root, nameof(PanelPriority.Tutorial)).GetOrAddRectTransform();
        var blocker = Layer(root, nameof(PanelPriority.Blocker)).GetOrAddRectTransform();

        // None has no parent of its own: those panels go under the panel layer itself.
        panelLayer.PriorityLayers = new PanelPriorityLayerList(
        [
            new PanelPriorityLayerListEntry(PanelPriority.Prioritary, prioritary),
            new PanelPriorityLayerListEntry(PanelPriority.Tutorial, tutorial),
            new PanelPriorityLayerListEntry(PanelPriority.Blocker, blocker),
        ]);

        Customize?.Invoke(root, panelLayer.PriorityLayers);
        // A template error surfaces here, at start, rather than at the first panel shown.
        _ = panelLayer.PriorityLayers.ParaLayerLookup;

        root.AddComponent<UIFrame>();
    }

    private static GameObject Layer(GameObject root, string name) => Widgets.Panel(root, name).GameObject;

    private static GameObject Backdrop(GameObject parent)
    {
        var image = Widgets.Blocker(parent, "DarkenBG", new Color(0f, 0f, 0f, 0.6f));
        image.GameObject.SetActive(false);
        return image.GameObject;
    }
}
