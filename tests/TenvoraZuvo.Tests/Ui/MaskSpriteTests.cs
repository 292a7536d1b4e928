using System.Numerics;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>The mask rasteriser: a pixel is opaque white exactly when the shape holds at its centre, clear otherwise.</summary>
public sealed class MaskSpriteTests
{
    [Theory]
    [InlineData(8, 0, 0, false)]
    [InlineData(8, 2, 5, false)]
    [InlineData(8, 3, 0, true)]
    [InlineData(8, 7, 7, true)]
    [InlineData(64, 31, 10, false)]
    [InlineData(64, 32, 10, true)]
    public void APixelIsOpaqueWhereTheShapeHoldsAtItsCentre(int size, int x, int y, bool opaque)
    {
        // The left edge at 3.2 leaves pixel 2 (centre 2.5) out and takes pixel 3 (centre 3.5) in; at 64, the edge at 32.
        float edge = size == 8 ? 3.2f : 32f;
        var sprite = MaskSprite.Draw("mask", size, p => p.X > edge);
        var i = (y * size + x) * 4;
        var pixels = sprite.Texture.Pixels;
        Assert.Equal([255, 255, 255], pixels[i..(i + 3)]);
        Assert.Equal(opaque ? 255 : 0, pixels[i + 3]);
    }

    [Fact]
    public void TheSpriteIsSquareAndNamed()
    {
        var sprite = MaskSprite.Draw("icon-test", 16, _ => true);
        Assert.Equal(("icon-test", "icon-test", 16, 16), (sprite.Name, sprite.Texture.Name, sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(16f, sprite.Width);
    }

    [Fact]
    public void TheShapeIsAskedAtEveryPixelCentreRowByRow()
    {
        var asked = new List<Vector2>();
        MaskSprite.Draw("mask", 2, p =>
        {
            asked.Add(p);
            return false;
        });
        Assert.Equal([new(0.5f, 0.5f), new(1.5f, 0.5f), new(0.5f, 1.5f), new(1.5f, 1.5f)], asked);
    }
}
