using System.Globalization;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>One lottery tile: a number on a background whose sprite tells selected, normal, matched or unmatched. Main thread only.</summary>
public sealed class LotteryNumberView : Component
{
    /// <summary>The index of the power tile.</summary>
    public const int PowerIndex = 99;

    public Image? bgImage;
    public Sprite? selectedSprite;
    public Sprite? normalSprite;
    public Sprite? matchSprite;
    public Sprite? unmatchSprite;
    public Label? numberText;
    public Color normalColor = Color.White;
    // A light red: the tile's dark grey under it keeps the digits at 4.76:1.
    public Color errorColor = Color.FromBytes(255, 156, 148);
    public bool isPower;
    public Button? button;

    private int _number;
    private Action<LotteryNumberView>? _onClick;

    public int Index { get; private set; }

    /// <summary>A number was set since the last <see cref="Reset"/>.</summary>
    public bool IsValidAndEdited { get; private set; }

    public void Init(int index, Action<LotteryNumberView>? onClick)
    {
        Index = index;
        _onClick = onClick;
    }

    /// <summary>Clears the edit flag and the look; the number stays.</summary>
    public void Reset()
    {
        IsValidAndEdited = false;
        SetSprite(normalSprite);
        if (numberText != null) numberText.Color = errorColor;
    }

    public void SetNumber(int number)
    {
        if (numberText != null)
        {
            numberText.Text = number.ToString(CultureInfo.InvariantCulture);
            numberText.Color = number <= 0 ? errorColor : normalColor;
        }
        IsValidAndEdited = true;
        _number = number;
    }

    public int GetNumber() => _number;

    /// <summary>The player took the number the tile shows: it counts as set, unchanged.</summary>
    public void Choose() => IsValidAndEdited = true;

    public void Select(bool selected) => SetSprite(selected ? selectedSprite : normalSprite);

    public void Disable()
    {
        if (button != null) button.Interactable = false;
    }

    /// <summary>Re-enables the tap (a new show's selection).</summary>
    public void Enable()
    {
        if (button != null) button.Interactable = true;
    }

    public void NumberMatched(bool matched) => SetSprite(matched ? matchSprite : unmatchSprite);

    private void SetSprite(Sprite? sprite)
    {
        if (bgImage != null) bgImage.Sprite = sprite;
    }

    protected override void OnEnable() => button?.OnClick.AddListener(HandleClick);

    protected override void OnDisable() => button?.OnClick.RemoveListener(HandleClick);

    private void HandleClick() => _onClick?.Invoke(this);
}

/// <summary>One power question's lock: lit when the lottery handed out that question. Main thread only.</summary>
public sealed class LockView : Component
{
    public Image? background;
    public Label? label;
    public Image? iconImage;
    public Sprite? lockSprite;
    public Sprite? unlockSprite;
    public Color lockImageColor = Color.FromBytes(69, 69, 69);
    public Color unlockImageColor = Color.FromBytes(255, 179, 46);
    public Color lockTextColor = Color.FromBytes(142, 142, 142);
    public Color unlockTextColor = Color.White;

    public bool IsUnlocked { get; private set; }

    public void Unlock() => Look(true);

    public void Reset() => Look(false);

    private void Look(bool unlocked)
    {
        IsUnlocked = unlocked;
        if (background != null) background.Color = unlocked ? unlockImageColor : lockImageColor;
        if (label != null) label.Color = unlocked ? unlockTextColor : lockTextColor;
        if (iconImage != null) iconImage.Sprite = unlocked ? unlockSprite : lockSprite;
    }
}

/// <summary>Forwards a press and a release on its object (the number slider's) to the screen that owns it.</summary>
public sealed class PointerRelay : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? Down { get; set; }

    public Action? Up { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Down?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => Up?.Invoke();
}
