using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A button look that swaps its image's sprite by state: pressed, and not interactable (disabled).</summary>
public sealed class VocoraSpriteSwap : Component
{
    public Button? button;
    public Image? image;
    public Sprite? normalSprite;
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        image ??= GetComponent<Image>();
        normalSprite ??= image?.Sprite;
    }

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (button == null || image == null) return;
        var sprite = !button.Interactable ? disabledSprite : button.IsPressed ? pressedSprite : null;
        image.Sprite = sprite ?? normalSprite;
    }
}
