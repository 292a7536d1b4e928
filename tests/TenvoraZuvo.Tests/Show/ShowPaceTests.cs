using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>The states keep the show's timing however long the runner's own work in a state takes.</summary>
public sealed class ShowPaceTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public async Task TheIntroEndsTenSecondsAfterTheStartHoweverLongTheBotsTakeToJoin(int joinSeconds)
    {
        await using var harness = await ShowHarness.StartAsync(bots: 3);
        var clock = harness.Clock;
        Assert.True(harness.Server.Functions.TryGet("quizSubscribe", out var join));
        int slowed = 0;
        // The bots' joins take joinSeconds in all, on the show's clock.
        CallableHandler slowJoin = context =>
        {
            if (context.UserId.StartsWith("bot-", StringComparison.Ordinal) && Interlocked.Exchange(ref slowed, 1) == 0)
                clock.Advance(TimeSpan.FromSeconds(joinSeconds));
            return join(context);
        };
        harness.Server.Functions.Register("quizSubscribe", slowJoin);
        string quizId = harness.QuizId;
        var startsAt = ((Timestamp)ShowHarness.StateOf(harness.Latest!)["startsAt"]!).ToDateTimeOffset();

        await harness.AdvanceToAsync("INTRO");
        Assert.Equal(quizId, harness.QuizId);
        Assert.Equal(3L, ShowHarness.StateOf(harness.Latest!)["participants"]);
        // The intro's stay is armed once its commit is done; the store's daily pruning is the only other timer.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (clock.NextDue is not { } due || due - clock.GetUtcNow() > TimeSpan.FromHours(1))
        {
            Assert.True(DateTime.UtcNow < deadline, "The intro's stay was never armed.");
            await Task.Delay(5);
        }
        Assert.Equal(startsAt.AddSeconds(10), clock.NextDue);

        await harness.AdvanceToAsync("ANSWER_SELECT");
        Assert.Equal(startsAt.AddSeconds(12), clock.GetUtcNow());
    }
}
