using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>An options menu built from an id-to-label map; the press of an item calls back with its id.</summary>
public class VocoraTooltipComponent : Component
{
    /// <summary>The item template.</summary>
    public VocoraPrefab? botton;
    private Action<string>? _callback;
    private readonly List<GameObject> _options = new();

    public IReadOnlyList<GameObject> Options => _options;

    public void SetupMenu(IEnumerable<KeyValuePair<string, string>> items, Action<string>? callback)
    {
        Reset();
        _callback = callback;
        if (botton == null || items == null) return;
        foreach (var (id, label) in items)
        {
            var go = botton.Instantiate(GameObject);
            go.SetActive(true);
            go.SetParent(GameObject);
            go.GetOrAddRectTransform().LocalScale = System.Numerics.Vector3.One;
            go.GetComponent<VocoraTooltipItem>()?.SetupButton(id, label, OnPress);
            _options.Add(go);
        }
    }

    private void OnPress(string id) => _callback?.Invoke(id);

    public void Reset()
    {
        foreach (var go in _options)
        {
            go.SetActive(false);
            go.SetParent(null);
            EngineObject.Destroy(go);
        }
        _options.Clear();
    }
}
