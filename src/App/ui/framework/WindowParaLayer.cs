using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>The parent of the priority windows, drawn above the other windows.</summary>
public sealed class WindowParaLayer : Component
{
    private readonly List<GameObject> _containedScreens = new();

    /// <summary>A darkening backdrop; nothing shows it.</summary>
    public GameObject? DarkenBgObject { get; set; }

    public IReadOnlyList<GameObject> ContainedScreens => _containedScreens;

    /// <summary>Parents the screen under this layer (placement relative to it) and remembers it.</summary>
    public void AddScreen(RectTransform screenTransform)
    {
        screenTransform.GameObject.SetParent(GameObject);
        _containedScreens.Add(screenTransform.GameObject);
    }

    public void DarkenBG()
    {
    }

    public void RefreshDarken()
    {
    }
}
