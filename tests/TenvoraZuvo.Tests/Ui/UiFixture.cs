using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>A headless host with one canvas at one window pixel per canvas unit (450 x 800), for exact geometry.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(float scale = 1f)
    {
        Host = new HeadlessHost();
        Canvas = Widgets.Canvas("Canvas");
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScale = scale;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public GameObject Root => Canvas.GameObject;

    public void Dispose() => Host.Dispose();
}
