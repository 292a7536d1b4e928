using System.Globalization;
using System.Numerics;
using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// Sizes a message cell from its content in the layout pass: the bubble grows with its text up to
/// <see cref="MaxBubbleFraction"/> of the cell's width, then wraps; the cell's height is the nick line, the bubble
/// and a small margin. The list measures a cell right after binding it, so the height is always current. Players'
/// text with marks (a kasra, a virama, a Thai vowel below) or in a script drawn below its line gets the room it
/// needs there: each message line is spaced so what is drawn below it, as far as glyphs are ever drawn past their
/// line, stays off the next line and the time stamp, and the nick line's off the bubble. Other text keeps its lines
/// close.
/// </summary>
public sealed class VocoraCellLayout : Component, ILayoutSelfController
{
    public RectTransform? Bubble;
    public Label? Message;
    public Label? Time;
    public Label? Nick;
    public RectTransform? Custom;
    public RectTransform? Status;
    public float LeftInset;
    public float RightInset;
    public bool AlignRight;
    public bool Centred;
    public float Padding = 20;
    public float MaxBubbleFraction = 0.75f;
    public float Margin = 10;
    public float MinBubbleWidth = 120;
    public Vector2 CustomSize = new(240, 160);

    /// <summary>Above 0: the nick sits on the bubble's first line, left of it, at most this wide; the bubble follows it.</summary>
    public float NickBesideWidth;

    /// <summary>Above 0: the message shows at most this many lines (its label cuts the rest).</summary>
    public int MaxMessageLines;

    public void SetLayoutHorizontal()
    {
    }

    private float _lastWidth = float.NaN;
    private string? _lastMessage;
    private string? _lastTime;
    private string? _lastNick;
    private int _lastStates = -1;

    /// <summary>True when nothing the sizes depend on changed since the last pass (measuring text allocates).</summary>
    private bool Unchanged(float width)
    {
        var states = (Custom != null && Custom.GameObject.ActiveSelf ? 1 : 0) | (Custom != null && Custom.GameObject.ChildCount > 0 ? 2 : 0)
            | (Status != null && Status.GameObject.ActiveSelf ? 4 : 0) | (Nick != null && Nick.GameObject.ActiveSelf ? 8 : 0)
            | (Time != null && Time.GameObject.ActiveSelf ? 16 : 0);
        var same = width == _lastWidth && states == _lastStates && ReferenceEquals(Message?.Text, _lastMessage)
            && ReferenceEquals(Time?.Text, _lastTime) && ReferenceEquals(Nick?.Text, _lastNick);
        _lastWidth = width;
        _lastStates = states;
        _lastMessage = Message?.Text;
        _lastTime = Time?.Text;
        _lastNick = Nick?.Text;
        return same;
    }

    /// <summary>A message line's spacing: its glyph box and, under it, the room glyphs may be drawn past it.</summary>
    public const float MessageLineSpacing = 1 + UiText.MarkOverhang;

    public void SetLayoutVertical()
    {
        var rt = GameObject.GetOrAddRectTransform();
        if (Bubble == null) return;
        var width = rt.Width;
        if (Unchanged(width)) return;
        if (Message != null) Message.LineSpacing = HoldsMarks(Message.Text) ? MessageLineSpacing : 1;
        var nickBeside = NickBesideWidth > 0 && Nick != null && Nick.GameObject.ActiveSelf;
        var nickWidth = nickBeside ? Math.Min(Nick!.GetPreferredSize().X + 2, NickBesideWidth) : 0;
        var bubbleLeft = nickBeside ? LeftInset + nickWidth + Padding : LeftInset;
        var maxBubble = Math.Max(MinBubbleWidth, width * MaxBubbleFraction - bubbleLeft - RightInset);
        var timeSize = Time != null && Time.GameObject.ActiveSelf ? Time.GetPreferredSize() : Vector2.Zero;
        var statusWidth = Status != null && Status.GameObject.ActiveSelf ? Status.Width + 8 : 0;
        float contentWidth;
        float contentHeight;
        var showsCustom = Custom != null && Custom.GameObject.ActiveSelf;
        if (showsCustom)
        {
            var hasView = Custom!.GameObject.ChildCount > 0;
            contentWidth = hasView ? Math.Min(CustomSize.X, maxBubble - 2 * Padding) : 0;
            contentHeight = hasView ? CustomSize.Y : 0;
            Custom.PinAt(0, 1).Sized(contentWidth, contentHeight).At(Padding, -Padding);
        }
        else if (Message != null)
        {
            var free = Message.GetPreferredSize();
            contentWidth = Math.Min(free.X + 2, maxBubble - 2 * Padding);
            contentHeight = Message.GetPreferredSize(contentWidth).Y;
            if (MaxMessageLines > 0)
            {
                Message.GetCaretLocalPosition(0, out var lineHeight);
                if (lineHeight > 0) contentHeight = Math.Min(contentHeight, lineHeight * MaxMessageLines + 1);
            }
            Message.RectTransform.PinAt(0, 1).Sized(contentWidth, contentHeight).At(Padding, -Padding);
        }
        else
        {
            contentWidth = 0;
            contentHeight = 0;
        }
        var footer = timeSize.Y > 0 ? timeSize.Y : 0;
        var bubbleWidth = Math.Clamp(Math.Max(contentWidth, timeSize.X + statusWidth) + 2 * Padding, Math.Min(MinBubbleWidth, maxBubble), maxBubble);
        var bubbleHeight = Padding + contentHeight + (footer > 0 ? footer + 4 : 0) + Padding * (footer > 0 ? 0.5f : 1);
        if (Time != null && footer > 0)
            Time.RectTransform.PinAt(1, 0).Sized(timeSize.X + 2, footer).At(-Padding - statusWidth, Padding * 0.5f);
        if (Status != null) Status.PinAt(1, 0).At(-Padding, Padding * 0.5f + Math.Max(0, (footer - Status.Height) / 2));
        var nickHeight = 0f;
        if (nickBeside)
        {
            // On the bubble's first line: the nick's text box is the message's first line, so both read as one line.
            var line = Nick!.GetPreferredSize().Y;
            Nick.RectTransform.PinAt(0, 1).Sized(nickWidth, line).At(LeftInset, -Margin / 2 - Padding);
            var height = Math.Max(line + Padding * 2, bubbleHeight);
            Bubble.PinAt(0, 1).Sized(bubbleWidth, bubbleHeight).At(bubbleLeft, -Margin / 2);
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height + Margin);
            return;
        }
        if (Nick != null && Nick.GameObject.ActiveSelf)
        {
            // The nick's line 2 below the cell's top margin, and under it the room its marks need before the bubble.
            var nickLine = Nick.GetPreferredSize().Y;
            nickHeight = HoldsMarks(Nick.Text) ? Math.Max(nickLine + 4, 2 + nickLine * MessageLineSpacing) : nickLine + 4;
            Nick.RectTransform.PinAt(0, 1).Sized(Math.Max(10, width - LeftInset - RightInset), nickLine).At(LeftInset, -Margin / 2 - 2);
        }
        if (Centred) Bubble.PinAt(0.5f, 1).Sized(bubbleWidth, bubbleHeight).At(0, -Margin / 2);
        else if (AlignRight) Bubble.PinAt(1, 1).Sized(bubbleWidth, bubbleHeight).At(-RightInset, -Margin / 2 - nickHeight);
        else Bubble.PinAt(0, 1).Sized(bubbleWidth, bubbleHeight).At(LeftInset, -Margin / 2 - nickHeight);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, nickHeight + bubbleHeight + Margin);
    }

    // Scripts whose letters and marks fonts draw below the line's box: Hebrew to N'Ko, the Indic scripts, Thai, Lao,
    // Tibetan, Myanmar, Khmer, and the Hebrew and Arabic presentation forms.
    private static readonly (int First, int Last)[] _belowScripts =
        [(0x0590, 0x08FF), (0x0900, 0x0DFF), (0x0E00, 0x0FFF), (0x1000, 0x109F), (0x1780, 0x17FF), (0xFB1D, 0xFEFF)];

    // Whether the text holds a combining mark or a letter of such a script, which may be drawn below its line's box.
    private static bool HoldsMarks(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x300) continue;
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return true;
            foreach (var (first, last) in _belowScripts)
                if (rune.Value >= first && rune.Value <= last) return true;
        }
        return false;
    }
}
