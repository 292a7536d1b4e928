using System.Numerics;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Render;

/// <summary>Reads the window's mouse and keyboard once per frame. Main thread only.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] _keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X), (Key.Z, KeyboardKey.Z),
        (Key.F9, KeyboardKey.F9),
    ];

    public void Poll(InputSnapshot s)
    {
        s.PointerPosition = Raylib.GetMousePosition();
        s.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var wheel = Raylib.GetMouseWheelMoveV();
        s.ScrollDelta = new Vector2(wheel.X, wheel.Y);
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp != 127) s.TypedCharacters.Add(cp);
        foreach (var (key, rl) in _keys)
        {
            if (Raylib.IsKeyPressed(rl) || Raylib.IsKeyPressedRepeat(rl)) s.KeysPressed.Add(key);
            if (Raylib.IsKeyDown(rl)) s.KeysHeld.Add(key);
        }
        if (Raylib.IsFileDropped()) s.DroppedFiles.AddRange(Raylib.GetDroppedFiles());
    }

    // A display without a clipboard owner (a bare X server) must not take the app down.
    public string GetClipboardText()
    {
        try
        {
            return Raylib.GetClipboardText_() ?? "";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning("Clipboard: could not read (" + e.GetType().Name + ").");
            return "";
        }
    }

    public void SetClipboardText(string text)
    {
        try
        {
            Raylib.SetClipboardText(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning("Clipboard: could not write (" + e.GetType().Name + ").");
        }
    }
}
