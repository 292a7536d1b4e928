/*
 * The tests feed show states into a QuestionScreenRig and read the host avatar on its question
 * screen: running audio loops, ring fill, mute button and fade. Each test joins before it feeds a
 * question, and calls Tick to let time pass before it checks anything that moves over frames.
 */
using TenvoraZuvo.App.Quiz.Screens;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>The question screen's host avatar: one tick loop, the ring, the mute button and the punch fades.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostAvatarTests : IDisposable
{
    private readonly QuestionScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private HostAvatarView Avatar => _rig.View.hostAvatar!;

    [Fact]
    public void TheTickLoopsOnceWhileTheRingRunsAndStopsAtSubmissionWhileTheRingRunsOn()
    {
        _rig.Join();
        _rig.Feed("ANSWER_SELECT", 0, answer: 1);
        Assert.Equal(1, _rig.Audio.LoopCount);
        // Starting the timer again while the tick is already looping must not add a second loop,
        // so the count stays at 1.
        Avatar.DisplayTimer(10, null);
        Assert.Equal(1, _rig.Audio.LoopCount);
        _rig.Tick(2);
        var fill = Avatar.slider!.FillAmount;
        // Two of ten seconds have gone, so about 0.8 of the ring is left; the range allows for
        // frame steps.
        Assert.InRange(fill, 0.7f, 0.9f);

        _rig.Feed("ANSWER_SUBMIT", 0, answer: 1);
        Assert.Equal(0, _rig.Audio.LoopCount);
        _rig.Tick(1);
        Assert.True(Avatar.slider.FillAmount < fill);
    }

    [Fact]
    public void AStateWithoutTheStreamFlagLeavesTheMuteButtonAsItWas()
    {
        _rig.Join();
        _rig.Feed("ANSWER_SELECT", 0, 1, ("liveStreamEnabled", true));
        Assert.True(Avatar.muteButton!.ActiveSelf);
        _rig.Feed("ANSWER_SUBMIT", 0, 1);
        _rig.Feed("QUESTION_RESULT", 0, 1);
        Assert.True(Avatar.muteButton.ActiveSelf);
        // An explicit false is needed to hide the button; the two states before it lacked the key.
        _rig.Feed("ANSWER_SELECT", 1, 1, ("liveStreamEnabled", false));
        Assert.False(Avatar.muteButton.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void TheLastOfHideAllAndShowAllDecidesTheEnd(bool showLast, float alpha)
    {
        _rig.Join();
        _rig.Feed("ANSWER_SELECT", 0, answer: 1);
        if (showLast)
        {
            Avatar.HideAll();
            Avatar.ShowAll();
        }
        else
        {
            Avatar.ShowAll();
            Avatar.HideAll();
        }
        // Both calls were made with no frame between them, so the later one has to win over a fade
        // that has just begun. One second lets it finish, and the alpha must land exactly on 0 or
        // 1.
        _rig.Tick(1);
        Assert.Equal(alpha, Avatar.canvasGroup!.Alpha);
    }
}
