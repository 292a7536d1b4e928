/*
 * Checks the easing curves by calling EaseFunctions.Evaluate directly with a progress from 0 to 1:
 * end points for all curves, known values for some, and overshoot for the Back pair.
 */
using TenvoraZuvo.Platform.Tween;

namespace TenvoraZuvo.Tests.Tween;

public class EaseFunctionTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0, EaseFunctions.Evaluate(ease, 0), 4);
        Assert.Equal(1, EaseFunctions.Evaluate(ease, 1), 4);
        // Symmetric curves are recognised by their name's prefix and must pass the middle at half
        // progress.
        if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal)) Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 2);
    }

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, the mirror of InQuad's 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    public void CurvesHaveTheirKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void BackCurvesOvershoot()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f) > 1);
    }
}
