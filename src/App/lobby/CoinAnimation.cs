using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>A decoration that turns its coin about the screen's normal at <see cref="spinSpeed"/> degrees a second, without end.</summary>
public sealed class CoinAnimation : Component
{
    public float spinSpeed = 90;
    public RectTransform? coinText;

    private Tween? _spin;

    public Tween? Spin => _spin;

    protected override void Start()
    {
        if (coinText == null) return;
        _spin = coinText.TweenRotateZ(-spinSpeed, 1f).SetRelative().SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
    }

    protected override void OnDestroy() => _spin?.Kill();
}
