using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Shop;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for the window smoke test (<c>--smoke-shop</c>): without the splash, so no routing opens over it,
/// it opens "ShopView" once the frame exists.
/// </summary>
public sealed class ShopSmokeScene : Component
{
    public const string Argument = "--smoke-shop";

    private bool _opened;

    public static void Attach(GameObject root, UISettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ScreensToRegister.RemoveAll(t => t.Name == Constants.View.VIEW_SPLASH);
        new GameObject("ShopSmoke", root).AddComponent<ShopSmokeScene>();
    }

    protected override void Update()
    {
        if (_opened || !UIFrame.HasInstance) return;
        _opened = true;
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_SHOP);
    }
}
