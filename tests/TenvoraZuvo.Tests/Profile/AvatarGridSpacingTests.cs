/*
 * Checks how SetAvatarView spreads its preset columns, first through the static GridSpacing
 * calculation and then through a live view on a UI fixture. The live test builds the container
 * inactive, assigns its grid, activates the holder and steps the host, because spacing is read
 * only after a frame has run.
 */
using System.Numerics;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>The preset grid's spacing: columns fill the width exactly, one column needs none, and a resize spreads them again.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AvatarGridSpacingTests
{
    /// <summary>
    /// Spacing is the width less both paddings and the cells, shared between the gaps: (920 - 20 -
    /// 20 - 4 * 200) / 3 = 26.667. When the cells overflow, as with 500, the result is 0 and not
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(920, 200, 4, 20, 20, 26.666666f)]
    [InlineData(1000, 200, 4, 0, 0, 66.666664f)]
    [InlineData(300, 200, 1, 20, 20, 0)]
    [InlineData(500, 200, 4, 20, 20, 0)]
    public void SpacingFillsTheWidth(float width, float cell, int columns, float left, float right, float expected) =>
        Assert.Equal(expected, SetAvatarView.GridSpacing(width, cell, columns, left, right), 3);

    [Fact]
    public void AResizeOfTheContainerSpreadsTheColumnsAgain()
    {
        using var ui = new UiFixture();
        var holder = new GameObject("Chooser", ui.Root, active: false);
        var view = holder.AddComponent<SetAvatarView>();
        var container = Widgets.Node(holder, "avatarContainer");
        container.Anchors(Vector2.Zero, Vector2.Zero);
        container.SizeDelta = new Vector2(920, 400);
        var grid = container.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 200);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.Padding = new Padding(20, 20, 0, 0);
        view.avatarContainer = grid;
        holder.SetActive(true);
        ui.Host.Step();
        Assert.Equal(26.667, grid.Spacing.X, 3);

        // Only the width changes here: (1040 - 40 - 800) / 3 = 66.667, which the view also applies
        // vertically.
        container.SizeDelta = new Vector2(1040, 400);
        ui.Host.Step();

        Assert.Equal(66.667, grid.Spacing.X, 3);
        Assert.Equal(66.667, grid.Spacing.Y, 3);
    }
}
