using System.Numerics;
using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A single-line text input. Pressing it selects and focuses it (<see cref="OnSelect"/>); while focused it takes typed
/// characters (filtered by <see cref="ContentType"/> and <see cref="CharacterLimit"/>), backspace and delete (in the
/// text's logical order), the arrows (the way they point on screen, one cluster a press; with shift to select), home
/// and end (the line's ends where its paragraph starts and ends), and ctrl+A/C/X/V through the clipboard; every change raises
/// <see cref="OnValueChanged"/>. Enter raises <see cref="OnSubmit"/> and ends editing; ending (Enter, a press elsewhere,
/// <see cref="DeactivateInputField"/>, disabling) raises <see cref="OnEndEdit"/>, and losing the selection
/// <see cref="OnDeselect"/>. The text is always shown literally (never as markup); a password is shown masked.
/// With <see cref="PictureFinder"/> each stretch it finds (an emoji sequence) is drawn as its picture in the place of
/// one character, while editing too. Escape is left to the screens (it is the back key).
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler
{
    private string _text = "";
    private Label? _textComponent;
    private InputCaret? _caret;
    private int _caretPos;
    private int _anchorPos;
    // Whether the caret (and the selection's anchor) is drawn at the leading edge of the character after it, where an
    // arrow left it at a change of direction; every edit and click leaves the trailing edge.
    private bool _caretLeading;
    private bool _anchorLeading;
    private double _blinkStart;
    private bool _focused;
    // The text and caret at which a character was refused for the limit: until either changes, a code point that
    // would only join the character before the caret (a joiner, a skin tone, a flag's tag) is the refused
    // character's rest, typed in a later frame, and is refused too rather than grow the last character kept.
    private (string Text, int Caret)? _refusedAtLimit;
    private Func<string, IReadOnlyList<InputPicture>>? _pictureFinder;
    private readonly List<InputPicture> _pictures = new();
    // Per UTF-16 unit of the text (and one past its end): the index of the shown character it is drawn at; null
    // while every unit is shown as itself.
    private int[]? _shownAt;

    public UiEvent<string> OnSelect { get; } = new();
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public UiEvent<string> OnDeselect { get; } = new();

    /// <summary>The label that shows the text; it is set to show text literally, on one line.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
            {
                value.RichText = false;
                value.WordWrap = false;
                EnsureCaret();
            }
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>
    /// Most characters the text may hold, counted as the player sees them (grapheme clusters: an emoji sequence, a flag
    /// or a letter with its marks is one); 0 for no limit.
    /// </summary>
    public int CharacterLimit { get; set; }

    public char AsteriskChar { get; set; } = '*';

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => _focused;

    /// <summary>
    /// Finds the stretches of a text drawn as pictures, in order and apart (others are ignored); null draws every
    /// character with the text font. A password shows no pictures.
    /// </summary>
    public Func<string, IReadOnlyList<InputPicture>>? PictureFinder
    {
        get => _pictureFinder;
        set
        {
            _pictureFinder = value;
            Refresh();
        }
    }

    /// <summary>The pictures drawn now, in text order.</summary>
    public IReadOnlyList<InputPicture> Pictures => _pictures;

    /// <summary>The text; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int CaretPosition
    {
        get => _caretPos;
        set
        {
            _caretPos = Math.Clamp(value, 0, _text.Length);
            _anchorPos = _caretPos;
            _caretLeading = _anchorLeading = false;
            ResetBlink();
        }
    }

    public int SelectionAnchor => _anchorPos;
    public bool HasSelection => _anchorPos != _caretPos;
    public string SelectedText => HasSelection ? _text.Substring(Math.Min(_anchorPos, _caretPos), Math.Abs(_anchorPos - _caretPos)) : "";

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = value.Replace("\r", "").Replace("\n", "");
        // A text cut to the limit keeps whole characters: never half a surrogate pair, a flag or an emoji sequence.
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = TextClusters.Take(value, CharacterLimit);
        _refusedAtLimit = null;
        if (value == _text)
        {
            Refresh();
            return;
        }
        _text = value;
        _caretPos = Math.Min(_caretPos, _text.Length);
        _anchorPos = Math.Min(_anchorPos, _text.Length);
        _caretLeading = _anchorLeading = false;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Selects and focuses the field, as a press on it would.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (!IsSelected) Select();
        if (!_focused) Focus();
    }

    /// <summary>Ends editing (raising <see cref="OnEndEdit"/> when it was focused); the selection stays.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchorPos = _caretPos;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    private void Focus()
    {
        _focused = true;
        _caretPos = _anchorPos = _text.Length;
        _caretLeading = _anchorLeading = false;
        ResetBlink();
        Refresh();
    }

    protected override void Selected(PointerEventData eventData)
    {
        base.Selected(eventData);
        if (!IsInteractable()) return;
        Focus();
        OnSelect.Invoke(_text);
    }

    protected override void Deselected(PointerEventData eventData)
    {
        base.Deselected(eventData);
        DeactivateInputField();
        OnDeselect.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (_focused) PlaceCaretAt(eventData.Position, false);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (_focused) PlaceCaretAt(eventData.Position, true);
    }

    private void PlaceCaretAt(Vector2 windowPoint, bool extend)
    {
        if (_textComponent == null || !_textComponent.RectTransform.TryWindowToLocal(windowPoint, out var local)) return;
        var index = TextIndexOf(_textComponent.GetCharacterIndexAt(local));
        _caretPos = index;
        _caretLeading = false;
        if (!extend)
        {
            _anchorPos = index;
            _anchorLeading = false;
        }
        ResetBlink();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    public void OnUpdateSelected(PointerEventData eventData)
    {
        if (!_focused || !IsInteractable()) return;
        var ctrl = Input.ControlHeld;
        var shift = Input.ShiftHeld;
        if (Input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
            if (IsSelected) EventSystem.SetSelected(null);
            return;
        }
        if (ctrl && Input.GetKeyDown(Key.A))
        {
            _anchorPos = 0;
            _caretPos = _text.Length;
            _caretLeading = _anchorLeading = false;
        }
        if (ctrl && Input.GetKeyDown(Key.C) && ContentType != InputContentType.Password && HasSelection) Input.ClipboardText = SelectedText;
        if (ctrl && Input.GetKeyDown(Key.X) && !ReadOnly && HasSelection)
        {
            if (ContentType != InputContentType.Password) Input.ClipboardText = SelectedText;
            Replace("");
        }
        if (ctrl && Input.GetKeyDown(Key.V) && !ReadOnly) Insert(Input.ClipboardText);
        if (Input.GetKeyDown(Key.Left)) Arrow(-1, shift);
        if (Input.GetKeyDown(Key.Right)) Arrow(1, shift);
        if (Input.GetKeyDown(Key.Home)) LineEdge(false, shift);
        if (Input.GetKeyDown(Key.End)) LineEdge(true, shift);
        if (!ReadOnly && Input.GetKeyDown(Key.Backspace))
        {
            if (HasSelection) Replace("");
            else if (_caretPos > 0) RemoveKeepingItsPlace(PreviousCodePoint(_caretPos), _caretPos);
        }
        if (!ReadOnly && Input.GetKeyDown(Key.Delete))
        {
            if (HasSelection) Replace("");
            else if (_caretPos < _text.Length) RemoveKeepingItsPlace(_caretPos, NextCharacter(_caretPos));
        }
        var typed = Input.TypedText;
        if (!ReadOnly && typed.Length > 0 && !ctrl) Insert(typed);
    }

    // One caret place on in the text's logical order: a surrogate pair, a shaped cluster (a ligature, a letter with
    // its marks) or a whole picture's stretch counts as one.
    private int Step(int pos, int dir)
    {
        var p = Math.Clamp(pos + dir, 0, _text.Length);
        while (true)
        {
            if (p > 0 && p < _text.Length && char.IsLowSurrogate(_text[p]) && char.IsHighSurrogate(_text[p - 1])) p += dir;
            foreach (var picture in _pictures)
                if (p > picture.Start && p < picture.Start + picture.Length) p = dir < 0 ? picture.Start : picture.Start + picture.Length;
            p = Math.Clamp(p, 0, _text.Length);
            if (p == 0 || p == _text.Length || IsCaretStop(p)) return p;
            p += dir;
        }
    }

    // Delete takes the one character (grapheme cluster) after the caret, whatever the font draws it with: the two
    // letters of a ligature are two; a picture's stretch is taken whole.
    private int NextCharacter(int pos)
    {
        var p = pos + TextClusters.Length(_text, pos);
        foreach (var picture in _pictures)
            if (p > picture.Start && p < picture.Start + picture.Length) p = picture.Start + picture.Length;
        return Math.Min(p, _text.Length);
    }

    // Removes [from, to) and draws the caret where the removed text stood: where the text changes direction at the
    // caret, that is the leading edge of the character after it when that one runs the removed text's way and the one
    // before does not; elsewhere the two edges are one place.
    private void RemoveKeepingItsPlace(int from, int to)
    {
        var removedRtl = RunsRightToLeft(ShownIndexOf(from));
        _anchorPos = from;
        _caretPos = to;
        Replace("");
        if (removedRtl is not { } rtl || _textComponent is not { } label) return;
        var shown = ShownIndexOf(_caretPos);
        if (shown == 0 || RunsRightToLeft(shown) != rtl || RunsRightToLeft(shown - 1) == rtl) return;
        var leading = new CaretPlace(shown, true);
        var layout = label.CaretLayout;
        if (Math.Abs(VisualCaret.X(layout, leading) - VisualCaret.X(layout, leading with { Leading = false })) < 0.5f) return;
        _caretLeading = _anchorLeading = true;
    }

    // The direction of the shown character's run; null where there is none (past the end, no label, a password).
    private bool? RunsRightToLeft(int shownIndex)
    {
        if (_textComponent is not { } label || ContentType == InputContentType.Password) return null;
        var layout = label.CaretLayout;
        if (shownIndex < 0 || shownIndex >= layout.CharCount) return null;
        layout.ClusterEdges(shownIndex, out _, out _, out var rtl);
        return rtl;
    }

    // BackSpace takes the one code point before the caret (a mark off its letter, the second letter off a
    // ligature), or a whole picture's stretch.
    private int PreviousCodePoint(int pos)
    {
        var p = pos - 1;
        if (p > 0 && char.IsLowSurrogate(_text[p]) && char.IsHighSurrogate(_text[p - 1])) p--;
        foreach (var picture in _pictures)
            if (p > picture.Start && p < picture.Start + picture.Length) p = picture.Start;
        return Math.Max(0, p);
    }

    private bool IsCaretStop(int textIndex) =>
        _textComponent == null || ContentType == InputContentType.Password || _textComponent.IsCaretStop(ShownIndexOf(textIndex));

    // The arrows move the caret the way they point on screen, one cluster a press (across a change of direction
    // too); without shift a selection collapses to its side on screen instead.
    private void Arrow(int direction, bool extend)
    {
        var label = _textComponent;
        if (label == null || _text.Length == 0)
        {
            Move(Step(_caretPos, direction), false, extend);
            return;
        }
        var layout = label.CaretLayout;
        var caret = new CaretPlace(ShownIndexOf(_caretPos), _caretLeading);
        if (!extend && HasSelection)
        {
            var anchor = new CaretPlace(ShownIndexOf(_anchorPos), _anchorLeading);
            var anchorX = VisualCaret.X(layout, anchor);
            var caretX = VisualCaret.X(layout, caret);
            var anchorSide = direction < 0 ? anchorX < caretX : anchorX > caretX;
            if (anchorSide) Move(_anchorPos, _anchorLeading, false);
            else Move(_caretPos, _caretLeading, false);
            return;
        }
        var to = VisualCaret.Step(layout, caret, direction);
        Move(TextIndexOf(to.Index), to.Leading, extend);
    }

    // Home and End go to the line's ends where its paragraph starts and ends on screen.
    private void LineEdge(bool end, bool extend)
    {
        var label = _textComponent;
        if (label == null || _text.Length == 0)
        {
            Move(end ? _text.Length : 0, false, extend);
            return;
        }
        var to = VisualCaret.LineEdge(label.CaretLayout, ShownIndexOf(_caretPos), end);
        Move(TextIndexOf(to.Index), to.Leading, extend);
    }

    private void Move(int pos, bool leading, bool extend)
    {
        _caretPos = pos;
        _caretLeading = leading;
        if (!extend)
        {
            _anchorPos = pos;
            _anchorLeading = leading;
        }
        ResetBlink();
    }

    private void Insert(string input)
    {
        var start = Math.Min(_anchorPos, _caretPos);
        var end = Math.Max(_anchorPos, _caretPos);
        var kept = _text.Remove(start, end - start);
        var sb = new StringBuilder();
        var refusedRest = _refusedAtLimit is { } refused && ReferenceEquals(refused.Text, _text) && refused.Caret == _caretPos && start == end;
        var count = CharacterLimit > 0 ? TextClusters.Count(kept) : 0;
        foreach (var rune in input.EnumerateRunes())
        {
            var whole = kept.Insert(start, sb.ToString());
            if (!Accepts(whole, start + sb.Length, rune)) continue;
            if (CharacterLimit > 0)
            {
                // A rune that joins the character before it (a mark, a joiner, a skin tone) keeps the count; one that
                // starts a character of its own past the limit ends the input there, so whole characters only are kept.
                var next = TextClusters.Count(kept.Insert(start, sb.ToString() + rune.ToString()));
                if (next > CharacterLimit || (refusedRest && sb.Length == 0 && next == count))
                {
                    if (sb.Length == 0) _refusedAtLimit = (_text, _caretPos);
                    break;
                }
                count = next;
            }
            sb.Append(rune.ToString());
        }
        if (sb.Length == 0) return;
        Replace(sb.ToString());
    }

    private bool Accepts(string whole, int pos, Rune r)
    {
        if (Rune.IsControl(r)) return false;
        var c = r.Value;
        switch (ContentType)
        {
            case InputContentType.Integer:
                if (c is >= '0' and <= '9') return !(pos == 0 && whole.StartsWith('-'));
                return c == '-' && pos == 0 && !whole.StartsWith('-');
            case InputContentType.Decimal:
                if (c is >= '0' and <= '9') return !(pos == 0 && whole.StartsWith('-'));
                if (c == '-') return pos == 0 && !whole.StartsWith('-');
                if (c is '.' or ',') return !whole.Contains('.') && !whole.Contains(',');
                return false;
            case InputContentType.Email:
                if (c > 127) return false;
                if (char.IsLetterOrDigit((char)c)) return true;
                if (c == '@') return !whole.Contains('@');
                return "!#$%&'*+-/=?^_`{|}~.".Contains((char)c);
            case InputContentType.Phone:
                if (c is >= '0' and <= '9' or ' ' or '-' or '(' or ')') return true;
                return c == '+' && pos == 0 && !whole.Contains('+');
            default:
                return true;
        }
    }

    private void Replace(string insert)
    {
        var start = Math.Min(_anchorPos, _caretPos);
        var end = Math.Max(_anchorPos, _caretPos);
        var next = _text.Remove(start, end - start).Insert(start, insert);
        _caretPos = _anchorPos = start + insert.Length;
        _caretLeading = _anchorLeading = false;
        ResetBlink();
        if (next == _text) return;
        _text = next;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void ResetBlink() => _blinkStart = Time.UnscaledTime;

    internal bool CaretVisible =>
        _focused && (CaretBlinkRate <= 0 || (Time.UnscaledTime - _blinkStart) * CaretBlinkRate * 2 % 2 < 1);

    /// <summary>The shown character the caret stands before.</summary>
    internal int CaretIndex => ShownIndexOf(_caretPos);

    internal int AnchorIndex => ShownIndexOf(_anchorPos);

    /// <summary>The caret's place in the shown text, with the edge it is drawn at.</summary>
    internal CaretPlace CaretPlace => new(ShownIndexOf(_caretPos), _caretLeading);

    internal CaretPlace AnchorPlace => new(ShownIndexOf(_anchorPos), _anchorLeading);

    /// <summary>The shown character a text index is drawn at (a unit inside a picture: the picture).</summary>
    internal int ShownIndexOf(int textIndex)
    {
        textIndex = Math.Clamp(textIndex, 0, _text.Length);
        return _shownAt == null ? textIndex : _shownAt[textIndex];
    }

    private int TextIndexOf(int shownIndex)
    {
        if (_shownAt == null) return Math.Clamp(shownIndex, 0, _text.Length);
        for (var i = 0; i <= _text.Length; i++)
            if (_shownAt[i] >= shownIndex) return i;
        return _text.Length;
    }

    private void Refresh()
    {
        FindPictures();
        if (_textComponent != null)
        {
            if (_pictures.Count == 0)
            {
                _textComponent.RichText = false;
                _textComponent.Text = ContentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;
            }
            else
            {
                _textComponent.RichText = true;
                _textComponent.Text = MarkPictures();
            }
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    private void FindPictures()
    {
        _pictures.Clear();
        _shownAt = null;
        if (_pictureFinder == null || ContentType == InputContentType.Password || _text.Length == 0) return;
        var end = 0;
        foreach (var p in _pictureFinder(_text))
        {
            if (p.Start < end || p.Length <= 0 || p.Start + p.Length > _text.Length) continue;
            _pictures.Add(p);
            end = p.Start + p.Length;
        }
    }

    // Each picture's place is one hidden "@" drawn at the width of a wide glyph; markup is used for that alone, every
    // "<" of the text is shown as typed.
    private string MarkPictures()
    {
        var shownAt = new int[_text.Length + 1];
        var marked = new StringBuilder(_text.Length + _pictures.Count * 28);
        var shown = 0;
        var next = 0;
        for (var i = 0; i < _text.Length;)
        {
            if (next < _pictures.Count && _pictures[next].Start == i)
            {
                var length = _pictures[next].Length;
                for (var k = 0; k < length; k++) shownAt[i + k] = shown;
                marked.Append("<color=#00000000>@</color>");
                shown++;
                i += length;
                next++;
                continue;
            }
            shownAt[i] = shown++;
            if (_text[i] == '<') marked.Append("<noparse><</noparse>");
            else marked.Append(_text[i]);
            i++;
        }
        shownAt[_text.Length] = shown;
        _shownAt = shownAt;
        return marked.ToString();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        KeepCaretInView();
    }

    private void KeepCaretInView()
    {
        var label = _textComponent;
        if (label == null) return;
        if (!_focused)
        {
            label.ScrollX = 0;
            return;
        }
        var rect = label.RectTransform.LocalRect;
        var x = label.GetCaretLocalPosition(CaretPlace, out _).X + label.ScrollX;
        var scroll = label.ScrollX;
        if (x - scroll > rect.XMax - CaretWidth) scroll = x - rect.XMax + CaretWidth;
        if (x - scroll < rect.X) scroll = x - rect.X;
        label.ScrollX = Math.Max(0, scroll);
    }

    private void EnsureCaret()
    {
        if (_caret != null || _textComponent == null) return;
        var go = new GameObject("Caret", _textComponent.GameObject);
        var rt = go.GetOrAddRectTransform();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        _caret = go.AddComponent<InputCaret>();
        _caret.Field = this;
        _caret.RaycastTarget = false;
    }
}
