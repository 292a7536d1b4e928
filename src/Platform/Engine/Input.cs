using System.Numerics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The input of the current frame, polled once when the frame begins, so every component sees the same press.
/// The mouse acts as one touch. The back key is Escape.
/// </summary>
public static class Input
{
    private static IInputSource _source = new ScriptedInput();
    private static InputSnapshot _current = new();
    private static Vector2 _lastPosition;
    private static string _typedText = "";

    internal static IInputSource Source => _source;

    internal static void Reset(IInputSource source)
    {
        _source = source;
        _current = new InputSnapshot();
        _lastPosition = Vector2.Zero;
        _typedText = "";
        DropTakers = 0;
    }

    internal static void Poll()
    {
        _lastPosition = _current.PointerPosition;
        _current.Clear();
        _source.Poll(_current);
        _typedText = _current.TypedCharacters.Count == 0 ? "" : Typed(_current.TypedCharacters);
        if (_current.DroppedFiles.Count > 0 && DropTakers == 0)
        {
            EngineLog.Info("Dropped files ignored: nothing asked for a file (" + _current.DroppedFiles.Count + ").");
            _current.DroppedFiles.Clear();
        }
    }

    // A loop, not LINQ: every frame polls, the first one before it is presented, and LINQ would be loaded for it.
    private static string Typed(List<int> codePoints)
    {
        var text = new System.Text.StringBuilder(codePoints.Count);
        foreach (var codePoint in codePoints) text.Append(char.ConvertFromUtf32(codePoint));
        return text.ToString();
    }

    /// <summary>How many open dialogs take dropped files now; while none does, a drop is ignored and logged.</summary>
    public static int DropTakers { get; set; }

    public static Vector2 PointerPosition => _current.PointerPosition;

    /// <summary>Full paths of the files dropped on the window this frame (usually none).</summary>
    public static IReadOnlyList<string> DroppedFiles => _current.DroppedFiles;

    public static Vector2 PointerDelta => _current.PointerPosition - _lastPosition;

    public static bool PointerDown => _current.PointerPressed;

    public static bool PointerUp => _current.PointerReleased;

    public static bool PointerHeld => _current.PointerHeld;

    public static Vector2 ScrollDelta => _current.ScrollDelta;

    /// <summary>Text typed during this frame (control characters excluded).</summary>
    public static string TypedText => _typedText;

    public static bool GetKeyDown(Key key) => _current.KeysPressed.Contains(key);

    public static bool GetKey(Key key) => _current.KeysHeld.Contains(key);

    /// <summary>The back key went down during this frame.</summary>
    public static bool BackKeyDown => _current.KeysPressed.Contains(Key.Escape);

    public static bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public static bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>1 while the pointer is held or was released this frame, else 0.</summary>
    public static int TouchCount => _current.PointerHeld || _current.PointerPressed || _current.PointerReleased ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = _current.PointerPressed ? PointerPhase.Began
            : _current.PointerReleased ? PointerPhase.Ended
            : PointerDelta != Vector2.Zero ? PointerPhase.Moved : PointerPhase.Stationary;
        return new Touch(_current.PointerPosition, PointerDelta, phase);
    }

    public static string ClipboardText
    {
        get => _source.GetClipboardText();
        set => _source.SetClipboardText(value ?? "");
    }
}
