/*
 * Builds small widget trees, steps one frame and inspects the host's LastDrawList, so drawing is
 * checked as commands rather than pixels. The list belongs to the latest step, so a changed widget
 * needs another Step before it is read again.
 */
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class CanvasDrawingTests
{
    [Fact]
    public void TheTreeDrawsDepthFirstWithMasksAroundChildrenAndGroupAlphaMultiplied()
    {
        using var ui = new UiFixture();
        var back = Widgets.Image(ui.Root, "Back", Color.Blue);
        back.RectTransform.Stretch();
        var view = Widgets.Image(ui.Root, "View", Color.White);
        view.GameObject.AddComponent<RectMask>();
        var group = view.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inner = Widgets.Image(view.GameObject, "Inner", Color.Red.WithAlpha(0.5f));
        Widgets.Image(ui.Root, "Front", Color.Green);
        ui.Host.Step();
        var kinds = ui.Host.LastDrawList.Commands.Select(c => c.Kind).ToList();
        // In order: Back, View, the clip opened by View's mask, Inner, the clip closed, Front. The
        // mask clips View's children but not View itself.
        Assert.Equal([DrawCommandKind.Rect, DrawCommandKind.Rect, DrawCommandKind.PushClip, DrawCommandKind.Rect, DrawCommandKind.PopClip, DrawCommandKind.Rect], kinds);
        var cmds = ui.Host.LastDrawList.Commands;
        // The group's alpha applies to its own image (1 * 0.5) and to its child (0.5 * 0.5 =
        // 0.25).
        Assert.Equal(0.5f, cmds[1].Color.A, 3);
        Assert.Equal(0.25f, cmds[3].Color.A, 3);
        Assert.Equal(Color.Green, cmds[5].Color);
        // Moves Inner out of the mask, where it must not be drawn at all. The filter below matches
        // red, as white has green 1 and blue has red 0.
        inner.RectTransform.At(1000, 0);
        ui.Host.Step();
        Assert.DoesNotContain(ui.Host.LastDrawList.Commands, c => c.Color.R == 1 && c.Color.G == 0 && c.Kind == DrawCommandKind.Rect);
    }

    [Theory]
    [InlineData(ImageShape.RoundedRectangle, FillMethod.None, DrawCommandKind.RoundedRect)]
    [InlineData(ImageShape.Circle, FillMethod.None, DrawCommandKind.Circle)]
    [InlineData(ImageShape.Circle, FillMethod.Radial360, DrawCommandKind.Pie)]
    [InlineData(ImageShape.Rectangle, FillMethod.Radial360, DrawCommandKind.RadialFill)]
    [InlineData(ImageShape.Rectangle, FillMethod.Horizontal, DrawCommandKind.Rect)]
    public void ImagesDrawTheirShapeAndFill(ImageShape shape, FillMethod fill, DrawCommandKind expected)
    {
        using var ui = new UiFixture();
        var image = Widgets.Image(ui.Root, "I", Color.White, shape);
        image.RectTransform.PinAt(0, 1).Sized(200, 100);
        image.FillMethod = fill;
        image.FillAmount = 0.25f;
        ui.Host.Step();
        var cmd = Assert.Single(ui.Host.LastDrawList.Commands);
        Assert.Equal(expected, cmd.Kind);
        // A quarter fill narrows the rectangle to 200 * 0.25 = 50, or sweeps 360 * 0.25 = 90
        // degrees between A and B.
        if (fill == FillMethod.Horizontal) Assert.Equal(50, cmd.Rect.Width, 2);
        if (fill == FillMethod.Radial360) Assert.Equal(90, cmd.B - cmd.A, 2);
    }

    [Fact]
    public void ARawImageShowsItsUvRectAndAMirroringScaleFlipsIt()
    {
        using var ui = new UiFixture();
        var raw = Widgets.Node(ui.Root, "Video").GameObject.AddComponent<RawImage>();
        raw.Texture = new Texture2D(100, 200);
        raw.UvRect = new Rect(0, 0.4375f, 1, 0.5625f);
        ui.Host.Step();
        var cmd = Assert.Single(ui.Host.LastDrawList.Commands);
        Assert.Equal(DrawCommandKind.Texture, cmd.Kind);
        // The UV origin is at the bottom while the source rectangle counts from the top: y is (1 -
        // 0.4375 - 0.5625) * 200 = 0 and the height 0.5625 * 200 = 112.5.
        Assert.Equal(new Rect(0, 0, 100, 112.5f), cmd.Source);
        raw.RectTransform.LocalScale = new System.Numerics.Vector3(1, -1, 1);
        ui.Host.Step();
        // Mirroring shows as a negative source height.
        Assert.True(ui.Host.LastDrawList.Commands[0].Source.Height < 0);
        // Drawing it in two frames must not add references to the one the image holds.
        Assert.Equal(1, raw.Texture.References);
    }
}
