/*
 * Plays small keyframe clips on nodes of a UiFixture and steps its host to check sampled values,
 * events and the end of playback. A clip is added to an Animator, started by name, and then
 * advances with the host's frames.
 */
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class AnimatorTests
{
    /// <summary>
    /// The clip's event names this method as a string, so renaming it here means renaming it there
    /// too.
    /// </summary>
    private sealed class EndTrigger : Component
    {
        public void AnimationEndTrigger() => GameObject.SetActive(false);
    }

    [Fact]
    public void AClipAnimatesItsTracksFiresItsEventsAndReportsItsEnd()
    {
        using var ui = new UiFixture();
        var celebration = Widgets.Node(ui.Root, "Celebration");
        var star = Widgets.Node(celebration.GameObject, "Star");
        celebration.GameObject.AddComponent<EndTrigger>();
        var animator = celebration.GameObject.AddComponent<Animator>();
        // Keys are (time, value) pairs. An empty path addresses the animator's own node, and alpha
        // is read back from its CanvasGroup. Halfway, scale is 1 and alpha 0.75.
        animator.AddClip(new AnimationClip("Halwa")
            .Add("Star", AnimatedProperty.Scale, (0f, 0f), (1f, 2f))
            .Add("", AnimatedProperty.Alpha, (0f, 1f), (1f, 0.5f))
            .AddEvent(1f, "AnimationEndTrigger"));
        var ended = new List<string>();
        animator.ClipEnded += ended.Add;
        Assert.True(animator.Play("Halwa"));
        // Play applies the first key at once, before any step.
        Assert.Equal(0, star.LocalScale.X);
        ui.Host.Step(5, 0.1);
        Assert.Equal(1, star.LocalScale.X, 2);
        Assert.Equal(0.75f, celebration.GetComponent<CanvasGroup>()!.Alpha, 2);
        // Passes the end at 1 s. The event switches the object off, yet ClipEnded must still
        // arrive, exactly once.
        ui.Host.Step(6, 0.1);
        Assert.Equal(2, star.LocalScale.Y, 3);
        Assert.Equal(["Halwa"], ended);
        Assert.False(celebration.GameObject.ActiveSelf);
    }

    [Fact]
    public void PlayingBackwardsEndsAtTheStartAndAnUnknownClipIsRefused()
    {
        using var ui = new UiFixture();
        var node = Widgets.Node(ui.Root, "N");
        var animator = node.GameObject.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Slide").Add("", AnimatedProperty.PositionX, (0f, 0f), (0.5f, 100f)));
        Assert.False(animator.Play("Missing"));
        animator.Play("Slide", reverse: true);
        // Reverse playback starts on the last key immediately.
        Assert.Equal(100, node.AnchoredPosition.X);
        ui.Host.Step(10, 0.1);
        Assert.Equal(0, node.AnchoredPosition.X);
        Assert.False(animator.IsPlaying);
    }
}
