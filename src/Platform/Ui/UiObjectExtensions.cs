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
}
