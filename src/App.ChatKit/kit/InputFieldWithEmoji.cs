using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// An input field that shows its text through a <see cref="TextWithEmoji"/> while it is not focused, and its plain
/// text while it is; the plain text too draws each emoji sequence as the picture of the emoji text's atlas. The
/// desktop has no on-screen keyboard, so <see cref="onDone"/> is never raised here.
/// </summary>
public class InputFieldWithEmoji : InputField
{
    private TextWithEmoji? _emojiText;
    private bool _checkEmoji = true;
    private string? _shown;

    public UiEvent onSelect = new();
    public UiEvent onDeselect = new();
    public UiEvent onDone = new();

    public bool CheckEmoji { get => _checkEmoji; set => _checkEmoji = value; }

    protected override void Awake()
    {
        base.Awake();
        _emojiText = GameObject.GetComponentInChildren<TextWithEmoji>(true);
        PictureFinder = FindPictures;
    }

    // The sequences typed, as the emoji text's atlas draws them; a name typed in brackets stays text while editing.
    private List<InputPicture> FindPictures(string text)
    {
        var config = GetEmojiText()?.config;
        if (!_checkEmoji || config == null || !MayHoldEmoji(text)) return [];
        var found = new List<InputPicture>();
        foreach (var (start, length, name) in EmojiParser.Instance.Find(text))
        {
            if (!config.TryGetIndex(name, out var index) || config.TextureOf(index) is not { } texture) continue;
            found.Add(new InputPicture(start, length, new EmojiPicture(texture, config.RectOf(index))));
        }
        return found;
    }

    // Every emoji starts at or above U+00A9 or carries a unit there (a keycap's U+20E3).
    private static bool MayHoldEmoji(string s)
    {
        foreach (var c in s)
            if (c >= '\u00A9') return true;
        return false;
    }

    protected override void Selected(PointerEventData eventData)
    {
        base.Selected(eventData);
        if (_checkEmoji)
        {
            TextComponent?.GameObject.SetActive(true);
            GetEmojiText()?.GameObject.SetActive(false);
        }
        onSelect.Invoke();
    }

    protected override void Deselected(PointerEventData eventData)
    {
        base.Deselected(eventData);
        if (_checkEmoji) ForceUpdate();
        onDeselect.Invoke();
    }

    // Text set while the field is not edited (cleared after sending, for one) reaches the shown emoji text too.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_checkEmoji && !IsFocused && GetEmojiText() is { GameObject.ActiveSelf: true } && !string.Equals(_shown, Text, StringComparison.Ordinal))
            ForceUpdate();
    }

    public void ForceUpdate()
    {
        if (!_checkEmoji) return;
        var emoji = GetEmojiText();
        if (emoji == null) return;
        emoji.GameObject.SetActive(true);
        _shown = Text;
        emoji.text = Text;
        TextComponent?.GameObject.SetActive(false);
        emoji.Refresh();
    }

    public void ResetText()
    {
        Text = "";
        if (!_checkEmoji) return;
        TextComponent?.GameObject.SetActive(true);
        var emoji = GetEmojiText();
        if (emoji == null) return;
        emoji.text = "";
        emoji.GameObject.SetActive(false);
    }

    public TextWithEmoji? GetEmojiText()
    {
        if (_emojiText != null) return _emojiText;
        foreach (var child in GameObject.Children)
        {
            var found = child.GetComponent<TextWithEmoji>();
            if (found != null) return _emojiText = found;
        }
        return null;
    }
}
