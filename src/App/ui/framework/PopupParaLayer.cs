using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>The popup layer's backdrop holder; popups are never parented under it and nothing shows its backdrop.</summary>
public sealed class PopupParaLayer : Component
{
    /// <summary>A darkening backdrop; nothing shows it.</summary>
    public GameObject? DarkenBgObject { get; set; }

    public void DarkenBG()
    {
    }

    public void RefreshDarken()
    {
    }
}
