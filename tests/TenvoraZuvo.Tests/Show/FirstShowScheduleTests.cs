using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>A fresh back end's schedule gives a newcomer, who takes a few minutes to sign up, a first show to join.</summary>
public sealed class FirstShowScheduleTests
{
    [Fact]
    public async Task APlayerWhoSignsUpWithinFiveMinutesOfLaunchJoinsTheFirstShowBeforeItStarts()
    {
        await using var harness = await ShowHarness.StartAsync(defaultSchedule: true);
        var launched = harness.Clock.GetUtcNow();
        var state = ShowHarness.StateOf(harness.Latest!);
        Assert.Equal("SCHEDULED", state["type"]);
        var startsAt = ((Timestamp)state["startsAt"]!).ToDateTimeOffset();
        var canJoinAfter = ((Timestamp)state["canJoinAfter"]!).ToDateTimeOffset();

        // Signing up takes a minute at the least; the show is still ahead for a player done at the fifth.
        Assert.True(canJoinAfter <= launched.AddMinutes(1), "joining opens " + (canJoinAfter - launched) + " after launch");
        Assert.True(startsAt > launched.AddMinutes(5).AddSeconds(30), "the first show starts " + (startsAt - launched) + " after launch");
        for (int minute = 1; minute <= 5; minute++)
        {
            harness.Clock.Advance(launched.AddMinutes(minute) - harness.Clock.GetUtcNow());
            harness.Join(harness.NewPlayer("newcomer" + minute));
        }
        Assert.Equal(harness.QuizId, (string)harness.Latest!["quizId"]!);
        Assert.Equal("SCHEDULED", ShowHarness.Type(harness.Latest!));
    }
}
