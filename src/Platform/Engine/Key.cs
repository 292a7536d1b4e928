namespace TenvoraZuvo.Platform.Engine;

/// <summary>Keys the app reads. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    A,
    C,
    V,
    X,
    Z,
    F9,
}
