using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The kit's own widget helpers.</summary>
public static class UIExtentions
{
    /// <summary>
    /// The index at which a child named <paramref name="name"/> keeps the children sorted by name: the number of
    /// children before the first one whose name sorts after it (culture-aware), clamped to the last index. The caller
    /// adds the child first, so the container is never empty (an empty one gives -1).
    /// </summary>
    public static int GetSiblingIndexAfterSort(this RectTransform container, string name)
    {
        var children = container.GameObject.Children;
        var count = 0;
        foreach (var child in children)
        {
#pragma warning disable CA1309 // channels sort by name with the culture-aware comparison the lists use
            if (string.Compare(child.Name, name, StringComparison.CurrentCulture) > 0) break;
#pragma warning restore CA1309
            count++;
        }
        return Math.Min(Math.Max(count, 0), children.Count - 1);
    }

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
