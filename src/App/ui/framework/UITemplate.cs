using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// A named recipe for an object tree, built in code. <see cref="Instantiate"/> makes an inactive root with that name and
/// a rectangle filling its parent, builds the tree into it, and then gives the root the template's own active flag, so
/// no enable hook runs before the whole tree and its references exist. A build that throws leaves nothing behind.
/// </summary>
public class UITemplate
{
    private readonly Action<GameObject>? _build;

    public UITemplate(string name, Action<GameObject>? build = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build;
    }

    /// <summary>The name of every instance; for a screen, its id.</summary>
    public string Name { get; }

    /// <summary>The active flag instances get once built.</summary>
    public bool ActiveSelf { get; set; } = true;

    /// <summary>Builds a new instance as a scene root. Main thread only.</summary>
    public GameObject Instantiate()
    {
        var root = new GameObject(Name, null, active: false);
        try
        {
            root.GetOrAddRectTransform().Stretch();
            Build(root);
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        if (ActiveSelf) root.SetActive(true);
        return root;
    }

    /// <summary>Builds the tree into the (inactive) root.</summary>
    protected virtual void Build(GameObject root) => _build?.Invoke(root);
}
