using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The panel layer: panels are shown and hidden directly, any number at a time, and each is placed under the parent its
/// priority chooses (under this layer when the template lists none for it). Main thread only.
/// </summary>
public sealed class PanelUILayer : AUILayer<IPanelController>
{
    /// <summary>Set by the frame's template.</summary>
    public PanelPriorityLayerList PriorityLayers { get; set; } = new();

    public override void ShowScreen(IPanelController screen) => screen.Show(null);

    public override void ShowScreen<TProps>(IPanelController screen, TProps? properties) where TProps : class => screen.Show(properties);

    public override void ReplaceScreen(IPanelController screen) => screen.Show(null);

    public override void ReplaceScreen<TProps>(IPanelController screen, TProps? properties) where TProps : class => screen.Show(properties);

    public override void HideScreen(IPanelController screen) => screen.Hide(true);

    /// <summary>The panel's <see cref="IUIScreenController.IsVisible"/> when the id is registered, else false.</summary>
    public bool IsPanelVisible(string panelId) => registeredScreens.TryGetValue(panelId, out var panel) && panel.IsVisible;

    public override void ReparentScreen(IUIScreenController controller, RectTransform screenTransform)
    {
        if (controller is IPanelController panel && PriorityLayers.ParaLayerLookup.TryGetValue(panel.Priority, out var parent))
        {
            screenTransform.GameObject.SetParent(parent.GameObject);
            return;
        }
        base.ReparentScreen(controller, screenTransform);
    }
}
