using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A widget template registered as a resource: builds a fresh copy of its tree under a parent.</summary>
public sealed class VocoraPrefab(Func<GameObject, GameObject> build)
{
    public GameObject Instantiate(GameObject parent) => build(parent);

    /// <summary>A new copy and its component <typeparamref name="T"/> (null when the tree has none).</summary>
    public T? Instantiate<T>(GameObject parent) where T : class => Instantiate(parent).GetComponent<T>();
}
