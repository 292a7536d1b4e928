using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>The show's draw: three distinct regular numbers and one power number, fixed when the lottery opens.</summary>
public sealed record LotteryDraw(IReadOnlyList<int> Regular, int Power)
{
    /// <summary>
    /// The reward index won by <paramref name="regular"/> and <paramref name="power"/>, or null for no match. m regular
    /// matches and p (the power match) map (1,0) 0, (0,1) 1, (2,0) 2, (1,1) 3, (3,0) 4, (2,1) 5, (3,1) 6 (the jackpot).
    /// </summary>
    public int? RewardIdxFor(IReadOnlyList<int> regular, int power)
    {
        int m = regular.Distinct().Count(Regular.Contains);
        bool p = power == Power;
        return (m, p) switch
        {
            (1, false) => 0,
            (0, true) => 1,
            (2, false) => 2,
            (1, true) => 3,
            (3, false) => 4,
            (2, true) => 5,
            (3, true) => 6,
            _ => null,
        };
    }

    public static LotteryDraw Pick(LotteryLimits limits, ShowRandomSource random)
    {
        var regular = new List<int>();
        while (regular.Count < 3)
        {
            int n = random.Between(limits.Regular!.Min, limits.Regular.Max);
            if (!regular.Contains(n)) regular.Add(n);
        }
        regular.Sort();
        return new LotteryDraw(regular, random.Between(limits.Power!.Min, limits.Power.Max));
    }
}
