using System.Numerics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Keeps every press and release a device reported between two frames and hands them to the frames in order, so a
/// quick click or key tap is never lost: the pointer and each key change at most once per frame, and what is left
/// waits for the following frames (a click within one frame is a press in that frame and a release in the next).
/// A frame hands its events on as sets (the pointer first, then the keys, then the characters), so it takes only
/// events whose order those sets keep: once it took a character or a key press other than Shift and Control, it
/// ends before a further key press, a Shift or Control change and a pointer change. Characters then Enter are two
/// frames, and Enter submits them; a click after typing lands after the typed text; a Control held for a paste is
/// still held in the frame of its key. Main thread only.
/// </summary>
public sealed class InputLatch
{
    /// <summary>Events kept at most; past it new ones are dropped (a stalled frame loop must not grow memory).</summary>
    public const int Capacity = 512;

    private enum Kind : byte { PointerDown, PointerUp, KeyDown, KeyUp, KeyRepeat, Character }

    private readonly record struct Event(Kind Kind, Key Key, int CodePoint, Vector2 Position);

    private readonly Queue<Event> _events = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _keysThisFrame = new();
    private bool _pointerHeld;
    private bool _droppedLogged;

    /// <summary>Events waiting for a frame.</summary>
    public int Pending => _events.Count;

    public void PointerButton(bool down, Vector2 position) => Add(new Event(down ? Kind.PointerDown : Kind.PointerUp, Key.None, 0, position));

    public void KeyDown(Key key) => Add(new Event(Kind.KeyDown, key, 0, default));

    public void KeyUp(Key key) => Add(new Event(Kind.KeyUp, key, 0, default));

    /// <summary>The key is held and the system repeats it: a press again for the frame, still held.</summary>
    public void KeyRepeat(Key key) => Add(new Event(Kind.KeyRepeat, key, 0, default));

    public void Character(int codePoint) => Add(new Event(Kind.Character, Key.None, codePoint, default));

    /// <summary>
    /// Writes the next frame's share into <paramref name="s"/>: the pointer's press or release (at the position it
    /// happened) and held state, keys pressed and held, and the characters typed; <paramref name="pointerNow"/> is where the
    /// pointer is now, used when no pointer event is taken.
    /// </summary>
    public void TakeFrame(InputSnapshot s, Vector2 pointerNow)
    {
        s.PointerPosition = pointerNow;
        var pointerTaken = false;
        // A character or a key press other than a modifier was taken: what the field does with it depends on the order.
        var acted = false;
        _keysThisFrame.Clear();
        while (_events.TryPeek(out var e))
        {
            // The first event that would be this frame's second change of its device waits, and all after it too,
            // so the frames see the events in the order they happened.
            if (e.Kind is Kind.PointerDown or Kind.PointerUp)
            {
                var down = e.Kind == Kind.PointerDown;
                if (down == _pointerHeld)
                {
                    // A repeated state (a release without its press) changes nothing.
                    _events.Dequeue();
                    continue;
                }
                if (pointerTaken || acted) break;
                pointerTaken = true;
                _pointerHeld = down;
                if (down) s.PointerPressed = true;
                else s.PointerReleased = true;
                s.PointerPosition = e.Position;
            }
            else if (e.Kind == Kind.Character)
            {
                s.TypedCharacters.Add(e.CodePoint);
                acted = true;
            }
            else
            {
                var modifier = IsModifier(e.Key);
                if (acted && (e.Kind != Kind.KeyUp || modifier)) break;
                if (!_keysThisFrame.Add(e.Key)) break;
                if (e.Kind == Kind.KeyUp) _held.Remove(e.Key);
                else
                {
                    _held.Add(e.Key);
                    s.KeysPressed.Add(e.Key);
                    acted |= !modifier;
                }
            }
            _events.Dequeue();
        }
        s.PointerHeld = _pointerHeld;
        foreach (var k in _held) s.KeysHeld.Add(k);
    }

    private static bool IsModifier(Key key) => key is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl;

    private void Add(Event e)
    {
        if (_events.Count >= Capacity)
        {
            if (!_droppedLogged) EngineLog.Warning("Input: more than " + Capacity + " events waiting for a frame; later ones are dropped.");
            _droppedLogged = true;
            return;
        }
        _droppedLogged = false;
        _events.Enqueue(e);
    }
}
