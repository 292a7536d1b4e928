using System.Numerics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Input for the headless host: tests queue what happens in the next polled frame.
/// Each call affects exactly one frame unless it says otherwise.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputSnapshot>> _next = new();
    private readonly object _lock = new();
    private Vector2 _position;
    private bool _held;
    private string _clipboard = "";
    private readonly HashSet<Key> _heldKeys = new();

    /// <summary>Queues a step that runs in its own later frame (one step per poll).</summary>
    public void Enqueue(Action<InputSnapshot> frame)
    {
        lock (_lock) _next.Enqueue(frame);
    }

    public void PressBack() => PressKey(Key.Escape);

    public void PressKey(Key key) => Enqueue(s => s.KeysPressed.Add(key));

    public void HoldKey(Key key, bool held) => Enqueue(_ => { if (held) _heldKeys.Add(key); else _heldKeys.Remove(key); });

    public void Type(string text) => Enqueue(s =>
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            s.TypedCharacters.Add(cp);
        }
    });

    /// <summary>Files dropped on the window in one frame.</summary>
    public void DropFiles(params string[] paths) => Enqueue(s => s.DroppedFiles.AddRange(paths));

    public void MoveTo(Vector2 position) => Enqueue(_ => _position = position);

    public void PointerDown(Vector2 position) => Enqueue(s =>
    {
        _position = position;
        _held = true;
        s.PointerPressed = true;
    });

    public void PointerUp() => Enqueue(s =>
    {
        _held = false;
        s.PointerReleased = true;
    });

    /// <summary>Down in one frame, up in the next.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp();
    }

    public void Scroll(Vector2 delta) => Enqueue(s => s.ScrollDelta = delta);

    public int Pending
    {
        get { lock (_lock) return _next.Count; }
    }

    public void Poll(InputSnapshot snapshot)
    {
        Action<InputSnapshot>? step = null;
        lock (_lock)
            if (_next.Count > 0) step = _next.Dequeue();
        step?.Invoke(snapshot);
        snapshot.PointerPosition = _position;
        snapshot.PointerHeld = _held;
        foreach (var k in _heldKeys) snapshot.KeysHeld.Add(k);
    }

    public string GetClipboardText() => _clipboard;

    public void SetClipboardText(string text) => _clipboard = text;
}
