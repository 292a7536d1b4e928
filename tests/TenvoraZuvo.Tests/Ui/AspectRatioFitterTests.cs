/*
 * Tests the size calculation alone through the static SizeIn, then the component inside a real
 * layout, where it takes the ratio from its source image.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>The aspect-ratio fitter: fit inside or cover the parent, centred, following the shown texture's ratio.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AspectRatioFitterTests
{
    // parent size, ratio, mode -> size
    [Theory]
    [InlineData(450, 800, 16f / 9f, AspectFitMode.FitInParent, 450, 253.125f)]
    [InlineData(450, 800, 16f / 9f, AspectFitMode.EnvelopeParent, 1422.2222f, 800)]
    [InlineData(800, 450, 0.5f, AspectFitMode.FitInParent, 225, 450)]
    [InlineData(800, 450, 0.5f, AspectFitMode.EnvelopeParent, 800, 1600)]
    [InlineData(0, 450, 1f, AspectFitMode.FitInParent, 0, 0)]
    public void TheSizeFitsOrCoversTheParent(float width, float height, float ratio, AspectFitMode mode, float w, float h)
    {
        // For 450 x 800 at 16:9, fitting keeps the width and gives 450 * 9 / 16 = 253.125 high;
        // enveloping keeps the height and gives 800 * 16 / 9 = 1422.22 wide. A parent without
        // width gives a zero size.
        var size = AspectRatioFitter.SizeIn(new Vector2(width, height), ratio, mode);
        Assert.Equal(w, size.X, 2);
        Assert.Equal(h, size.Y, 2);
    }

    [Fact]
    public void TheFitterCentresItsRectangleAndFollowsTheTexture()
    {
        using var ui = new UiFixture();
        var parent = Widgets.Node(ui.Root, "Parent").Stretch();
        var video = Widgets.Node(parent.GameObject, "Video");
        var image = video.GameObject.AddComponent<RawImage>();
        var fitter = video.GameObject.AddComponent<AspectRatioFitter>();
        fitter.Source = image;
        // 200 x 100 gives the ratio 2. No mode is set, so the sizes below rest on the default one.
        image.Texture = new Texture2D(200, 100);
        ui.Host.Step(2);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(2f, fitter.AspectRatio);
        Assert.Equal(parent.Width, video.Width, 2);
        Assert.Equal(parent.Width / 2, video.Height, 2);
        // Half of the height left over must lie above the video.
        Assert.Equal(parent.WindowRect.Y + (parent.Height - video.Height) / 2, video.WindowRect.Y, 2);
    }
}
