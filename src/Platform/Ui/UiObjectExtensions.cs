using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Small conveniences for UI objects.</summary>
public static class UiObjectExtensions
{
    /// <summary>The object's <see cref="RectTransform"/>, added when missing.</summary>
    public static RectTransform GetOrAddRectTransform(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>The object's <see cref="RectTransform"/> (added when missing).</summary>
    public static RectTransform Rect(this Component component) => component.GameObject.GetOrAddRectTransform();

    /// <summary>The component of type T on the object, added when missing.</summary>
    public static T GetOrAddComponent<T>(this GameObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Marks the object (and what lies below it) with what its design means on purpose, for the layout check.</summary>
    public static GameObject MarkLayout(this GameObject go, LayoutIntents intents)
    {
        var mark = go.GetOrAddComponent<LayoutIntent>();
        mark.Intents |= intents;
        return go;
    }
}
