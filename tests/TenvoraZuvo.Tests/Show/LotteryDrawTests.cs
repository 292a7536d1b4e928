using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.Tests.Show;

public sealed class LotteryDrawTests
{
    private static readonly LotteryDraw _draw = new([5, 17, 42], 9);

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 8, null)]
    [InlineData(new[] { 5, 2, 3 }, 8, 0)]
    [InlineData(new[] { 1, 2, 3 }, 9, 1)]
    [InlineData(new[] { 5, 17, 3 }, 8, 2)]
    [InlineData(new[] { 42, 2, 3 }, 9, 3)]
    [InlineData(new[] { 42, 17, 5 }, 8, 4)]
    [InlineData(new[] { 1, 17, 42 }, 9, 5)]
    [InlineData(new[] { 17, 5, 42 }, 9, 6)]
    public void EachMatchPatternWinsItsPowerQuestion(int[] regular, int power, int? rewardIdx) =>
        Assert.Equal(rewardIdx, _draw.RewardIdxFor(regular, power));

    [Theory]
    [InlineData(0, "powerTier6")]
    [InlineData(5, "powerTier1")]
    [InlineData(6, "jackpot")]
    public void ARewardIndexNamesItsPrize(int rewardIdx, string key) => Assert.Equal(key, ShowScoring.PrizeKey(rewardIdx));

    [Fact]
    public void ADrawHoldsThreeDistinctNumbersWithinItsRanges()
    {
        var limits = new LotteryLimits { Regular = new NumberRange(1, 7), Power = new NumberRange(1, 3) };
        var random = new ShowRandomSource(new Random(3));
        for (int i = 0; i < 50; i++)
        {
            var draw = LotteryDraw.Pick(limits, random);
            Assert.Equal(3, draw.Regular.Distinct().Count());
            Assert.All(draw.Regular, n => Assert.InRange(n, 1, 7));
            Assert.InRange(draw.Power, 1, 3);
        }
    }
}
