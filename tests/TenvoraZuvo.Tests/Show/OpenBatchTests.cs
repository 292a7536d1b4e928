using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// How long the intake's writer keeps a short batch open, on a clock the test steps: answers that stop coming (a
/// closed loop whose callers wait for this very batch's acknowledgements) end it a quiet spell after the last one,
/// answers that keep coming hold it to its longest and no further.
/// </summary>
public sealed class OpenBatchTests
{
    // Each look: the microseconds since the batch was opened, "+" when answers came in since the last look, and
    // whether the batch is still open then ("o") or committed ("c").
    [Theory]
    [InlineData("1 o, 10 o, 19 o, 20 c")]
    [InlineData("5+ o, 24 o, 25 c")]
    [InlineData("12+ o, 30+ o, 49 o, 50 c")]
    [InlineData("15+ o, 30+ o, 45+ o, 60+ o, 75+ o, 90+ o, 105+ o, 120+ o, 135+ o, 150+ o, 165+ o, 180+ o, 195+ o, 199+ o, 200+ c")]
    public void ABatchStaysOpenWhileAnswersKeepComingAndNoLongerThanItsLongest(string looks)
    {
        const long frequency = 10_000_000;
        long opened = 123_456_789;
        var open = new OpenBatch(opened, frequency);
        Assert.True(open.StaysOpen(opened, arrived: false));
        foreach (var look in looks.Split(", "))
        {
            bool arrived = look.Split(' ')[0].EndsWith('+');
            long micros = long.Parse(look.Split(' ')[0].TrimEnd('+'), System.Globalization.CultureInfo.InvariantCulture);
            bool expected = look.EndsWith(" o", StringComparison.Ordinal);
            Assert.True(expected == open.StaysOpen(opened + micros * frequency / 1_000_000, arrived), "At " + look + " of " + looks);
        }
    }
}
