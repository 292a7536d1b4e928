using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>The pointer as the UI's event system sees it during one press; positions are window pixels (y down).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement of this frame; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; set; }

    public bool Dragging { get; set; }

    /// <summary>False once a drag took the press away from the pressed object: releasing then clicks nothing.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The object that received the press (down handler, else click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object that receives the drag events.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The graphic under the pointer when it went down.</summary>
    public Graphic? PressRaycast { get; set; }

    /// <summary>The graphic under the pointer now (updated on press, release and scroll).</summary>
    public Graphic? CurrentRaycast { get; set; }
}
