using System.Numerics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>Everything the input devices reported for one frame. Filled once per frame by an <see cref="IInputSource"/>.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer position in window pixels (y down).</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>The primary button (or the touch) is held.</summary>
    public bool PointerHeld { get; set; }
    /// <summary>It went down during this frame.</summary>
    public bool PointerPressed { get; set; }
    /// <summary>It went up during this frame.</summary>
    public bool PointerReleased { get; set; }
    /// <summary>Wheel movement of this frame; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Characters typed during this frame, as Unicode code points.</summary>
    public List<int> TypedCharacters { get; } = new();
    /// <summary>Keys that went down (or repeated) during this frame.</summary>
    public HashSet<Key> KeysPressed { get; } = new();
    /// <summary>Keys held at the end of this frame.</summary>
    public HashSet<Key> KeysHeld { get; } = new();
    /// <summary>Full paths of the files dropped on the window during this frame, in the order given.</summary>
    public List<string> DroppedFiles { get; } = new();

    public void Clear()
    {
        PointerPressed = PointerReleased = false;
        ScrollDelta = Vector2.Zero;
        TypedCharacters.Clear();
        KeysPressed.Clear();
        KeysHeld.Clear();
        DroppedFiles.Clear();
    }
}
