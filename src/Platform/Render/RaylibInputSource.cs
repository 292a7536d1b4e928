using System.Numerics;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Render;

/// <summary>The window's mouse and keyboard, handed out once per frame with every press and release since the last. Main thread only.</summary>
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

    private readonly InputLatch _latch = new();
    private Dictionary<int, Key>? _codes;
    private bool _hooked;

    /// <summary>Starts hearing each event of the open window, so no quick tap falls between two frames. Call once the window is open.</summary>
    public void Attach()
    {
        _codes ??= KeyCodes();
        _hooked = GlfwInputHooks.TryInstall(_latch, _codes);
        if (!_hooked) EngineLog.Info("Input: reading the window's state once per frame.");
    }

    // Filled by a loop, not LINQ: the window's opening, before the first frame, would load that library for it.
    private static Dictionary<int, Key> KeyCodes()
    {
        var codes = new Dictionary<int, Key>(_keys.Length);
        foreach (var (key, raylib) in _keys) codes.Add((int)raylib, key);
        return codes;
    }

    /// <summary>The first frame's signal has come (the second frame starts): the hooks' key listener starts, on a worker. Main thread.</summary>
    public void FirstFramePresented()
    {
        if (_hooked) GlfwInputHooks.StartKeyListener();
    }

    /// <summary>Stops hearing the window. Call before it closes.</summary>
    public void Detach()
    {
        if (_hooked) GlfwInputHooks.Uninstall();
        _hooked = false;
    }

    public void Poll(InputSnapshot s)
    {
        if (_hooked)
        {
            GlfwInputHooks.FlushPending();
            _latch.TakeFrame(s, Raylib.GetMousePosition());
        }
        else PollState(s);
        var wheel = Raylib.GetMouseWheelMoveV();
        s.ScrollDelta = new Vector2(wheel.X, wheel.Y);
        if (Raylib.IsFileDropped()) s.DroppedFiles.AddRange(Raylib.GetDroppedFiles());
    }

    // Without the event hooks: the state at this frame, and Raylib's queue of key presses for the taps between frames.
    private void PollState(InputSnapshot s)
    {
        _codes ??= KeyCodes();
        s.PointerPosition = Raylib.GetMousePosition();
        s.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp != 127) s.TypedCharacters.Add(cp);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (_codes.TryGetValue(code, out var pressed)) s.KeysPressed.Add(pressed);
        foreach (var (key, rl) in _keys)
        {
            if (Raylib.IsKeyPressedRepeat(rl)) s.KeysPressed.Add(key);
            if (Raylib.IsKeyDown(rl)) s.KeysHeld.Add(key);
        }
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
