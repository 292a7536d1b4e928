using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Screens.Kit;

/// <summary>The kit's own widget helpers (apart from the app's <c>UGUIExtensions</c>).</summary>
public static class UIExtentions
{
    public static void SetLocalizedText(this Label? label, string key)
    {
        if (label != null) label.Text = Registry.Localization.GetText(key);
    }

    /// <summary>Destroys every child object at the end of the frame; they are detached at once so the area reads empty.</summary>
    public static RectTransform DestroyChildren(this RectTransform rect)
    {
        for (var i = rect.GameObject.ChildCount - 1; i >= 0; i--)
        {
            var child = rect.GameObject.GetChild(i);
            child.SetActive(false);
            child.SetParent(null);
            EngineObject.Destroy(child);
        }
        return rect;
    }

    public static GameObject AddChildFromPrefab(this RectTransform parent, VocoraPrefab template, string name)
    {
        var child = template.Instantiate(parent.GameObject);
        if (!string.IsNullOrEmpty(name)) child.Name = name;
        return child;
    }

    public static void IsActiveAndEnabled(this Button? button, bool activeAndEnabled)
    {
        if (button == null) return;
        button.Interactable = activeAndEnabled;
        button.GameObject.SetActive(activeAndEnabled);
        if (!activeAndEnabled) button.OnClick.RemoveAllListeners();
    }
}
