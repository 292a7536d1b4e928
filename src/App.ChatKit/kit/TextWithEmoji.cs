using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// Shows a text with emoji from an atlas: each emoji the atlas knows becomes an invisible "@" glyph with the atlas
/// picture drawn over it (in the child "__emoji"). It works through the <see cref="Label"/> on the same object, whose
/// markup is switched on only for the hidden glyphs: everything else of the text is shown literally.
/// </summary>
public sealed class TextWithEmoji : Component
{
    private EmojiConfig? m_Config;
    private string _text = "";
    private GameObject? _emojiRoot;

    // The part of a line's height left free after each picture, like the side bearings between two letters.
    private const float GapOfLine = 0.09f;

    public bool showRawText;
    public List<PosEmojiTuple> emojiReplacements = new();
    public float characterBaseline;
    public float emojiBaseline;

    public Label? Label => GetComponent<Label>();

    public EmojiConfig? config
    {
        get => m_Config;
        set
        {
            m_Config = value;
            text = _text;
        }
    }

    private bool DrawsEmoji => m_Config != null && !showRawText;

    public string text
    {
        get => _text;
        set
        {
            _text = UpdateReplacements(value ?? "");
            Apply();
        }
    }

    public string rawText => _text;

    /// <summary>The text with every known emoji replaced by "@" (and the replacements recorded), or the input unchanged.</summary>
    public string UpdateReplacements(string input)
    {
        emojiReplacements.Clear();
        if (!DrawsEmoji) return input ?? "";
        if (string.IsNullOrEmpty(input)) return "";
        if (!MayHoldEmoji(input)) return input;
        var parsed = EmojiParser.Instance.ParseEmoji(input);
        var output = new StringBuilder(parsed.Length);
        for (var i = 0; i < parsed.Length; i++)
        {
            var c = parsed[i];
            if (c == '[')
            {
                var end = parsed.IndexOf(']', i + 1);
                if (end > i && m_Config!.TryGetIndex(parsed.Substring(i + 1, end - i - 1), out var index))
                {
                    output.Append('@');
                    emojiReplacements.Add(new PosEmojiTuple(output.Length - 1, index));
                    i = end;
                    continue;
                }
            }
            output.Append(c);
        }
        return output.ToString();
    }

    // Every emoji starts at or above U+00A9 or carries a unit there (a keycap's U+20E3); "[" opens a typed name.
    // Plain text skips the parser and allocates nothing.
    private static bool MayHoldEmoji(string s)
    {
        foreach (var c in s)
            if (c >= '\u00A9' || c == '[') return true;
        return false;
    }

    public void InsertPosEmojiTuples(int index, int count) => Shift(index, count, inclusive: true);

    public void UpdatePosEmojiTuples(int index, int count) => Shift(index, count, inclusive: false);

    private void Shift(int index, int count, bool inclusive)
    {
        if (count == 0) return;
        for (var i = 0; i < emojiReplacements.Count; i++)
        {
            var t = emojiReplacements[i];
            if (inclusive ? t.pos >= index : t.pos > index) emojiReplacements[i] = new PosEmojiTuple(t.pos + count, t.emoji);
        }
    }

    private void Apply()
    {
        var label = Label;
        if (label == null) return;
        if (!DrawsEmoji || emojiReplacements.Count == 0)
        {
            label.RichText = false;
            label.Text = _text;
            ClearPictures();
            return;
        }
        // Markup only for the hidden glyphs; every other "<" is shown as typed.
        var marked = new StringBuilder(_text.Length + emojiReplacements.Count * 24);
        var next = 0;
        for (var i = 0; i < _text.Length; i++)
        {
            if (next < emojiReplacements.Count && emojiReplacements[next].pos == i)
            {
                marked.Append("<color=#00000000>@</color>");
                next++;
            }
            else if (_text[i] == '<')
            {
                marked.Append("<noparse><</noparse>");
            }
            else
            {
                marked.Append(_text[i]);
            }
        }
        label.RichText = true;
        label.Text = marked.ToString();
    }

    private void ClearPictures()
    {
        if (_emojiRoot == null) return;
        for (var i = _emojiRoot.ChildCount - 1; i >= 0; i--) DestroyImmediate(_emojiRoot.GetChild(i));
    }

    /// <summary>Places one atlas picture over each hidden glyph; runs after the layout so the glyph places are current.</summary>
    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var label = Label;
        if (label == null || !DrawsEmoji || m_Config == null)
        {
            ClearPictures();
            return;
        }
        if (_emojiRoot == null)
        {
            _emojiRoot = GameObject.FindChild("__emoji") ?? new GameObject("__emoji", GameObject);
            _emojiRoot.GetOrAddRectTransform().Stretch();
        }
        while (_emojiRoot.ChildCount < emojiReplacements.Count)
        {
            var picture = Widgets.Node(_emojiRoot, "Emoji");
            picture.GameObject.AddComponent<RawImage>().RaycastTarget = false;
        }
        while (_emojiRoot.ChildCount > emojiReplacements.Count) DestroyImmediate(_emojiRoot.GetChild(_emojiRoot.ChildCount - 1));
        var rect = label.RectTransform.LocalRect;
        for (var i = 0; i < emojiReplacements.Count; i++)
        {
            var tuple = emojiReplacements[i];
            // The picture covers its hidden glyph's own box where the line draws it (a right-to-left stretch may
            // put the glyph left of the text before it), a square that leaves a gap to the next emoji.
            var box = label.GetCharacterLocalRect(tuple.pos);
            var lineHeight = box.Height;
            var side = Math.Min(box.Width - lineHeight * GapOfLine, lineHeight);
            if (side <= 0) side = lineHeight * 0.8f;
            var image = _emojiRoot.GetChild(i).GetComponent<RawImage>()!;
            image.Texture = m_Config.TextureOf(tuple.emoji);
            image.UvRect = m_Config.RectOf(tuple.emoji);
            var rt = image.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            rt.Pivot = new System.Numerics.Vector2(0, 1);
            rt.SizeDelta = new System.Numerics.Vector2(side, side);
            var top = box.YMax - (lineHeight - side) / 2;
            rt.AnchoredPosition = new System.Numerics.Vector2(box.X - rect.Center.X, top + emojiBaseline + characterBaseline - rect.Center.Y);
        }
    }

    /// <summary>The pictures drawn now, in replacement order.</summary>
    public IReadOnlyList<RawImage> Pictures =>
        _emojiRoot == null ? [] : _emojiRoot.Children.Select(c => c.GetComponent<RawImage>()!).ToList();

    protected override void OnDestroy()
    {
        if (_emojiRoot != null) Destroy(_emojiRoot);
    }
}
