/*
 * Runs each transition component on a real UI object and checks its values at the start, on the
 * way and at the end. The constructor builds a canvas with one target, Transition adds the
 * component under test to it, and Step advances the host's clock by hand. Completion callbacks
 * write into a shared event list together with the value they saw at that moment. Comparing that
 * text with the target's state afterwards shows whether a clean-up ran before or after the
 * completion.
 */
using System.Numerics;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>
/// Each transition's start and end values and the order of its completion against its clean-up, on the manual clock
/// (frames of 25 ms), on a 450 x 800 target filling a canvas of one window pixel per unit.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenTransitionTests : IDisposable
{
    private const double Frame = 0.025;
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _target;
    /// <summary>
    /// Entries are added only from completion callbacks, so an empty list means that no transition
    /// has completed yet, and the order of entries is the order of completion.
    /// </summary>
    private readonly List<string> _events = new();

    public ScreenTransitionTests()
    {
        var canvas = Widgets.Canvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScale = 1f;
        _target = Widgets.Panel(canvas.GameObject, "Target");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The settings are applied after the component is added and before it is returned, so they are
    /// in place before a test calls Animate.
    /// </summary>
    private T Transition<T>(Action<T>? configure = null) where T : ATransitionComponent, new()
    {
        var t = _target.GameObject.AddComponent<T>();
        configure?.Invoke(t);
        return t;
    }

    /// <summary>
    /// Rounds to whole frames, since a quotient such as 0.075 / 0.025 may come out just below 3 and
    /// a plain cast would then lose a frame. 0.325 s gives 13 frames.
    /// </summary>
    private void Step(double seconds) => _host.Step((int)Math.Round(seconds / Frame), Frame);

    /// <summary>
    /// Throws when the target has no CanvasGroup, so it can be read only after the test or a
    /// transition has added one.
    /// </summary>
    private float Alpha => _target.GetComponent<CanvasGroup>()!.Alpha;

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.02f, expected + 0.02f);

    [Fact]
    public void Scale_in_grows_the_width_first_then_the_height_and_resets_the_scale_after_the_completion()
    {
        var scale = Transition<ScaleScreenTransition>(t => t.DoFade = true);
        // Starts invisible, so the alpha of 1 at the end has to come from the fade.
        _target.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;

        scale.Animate(_target, () => _events.Add("done at scale " + _target.LocalScale));
        Assert.Equal(new Vector3(0f, 0.02f, 0f), _target.LocalScale);

        // Width and height grow one after the other: 0.125 s for the width, then 0.25 s for the
        // height, 0.375 s in all. The steps below therefore reach 0.325 s with no completion and
        // 0.4 s with one.
        Step(0.125); // duration x split
        Near(1f, _target.LocalScale.X);
        Near(0.02f, _target.LocalScale.Y);
        Assert.InRange(Alpha, 0.1f, 0.9f); // the fade lasts duration x 0.5 = 0.25 s
        Step(0.125); // the height grows over duration - split = 0.25 s
        // Halfway through the height: 0.02 + 0.98 / 2 = 0.51.
        Near(0.51f, _target.LocalScale.Y);
        Assert.Equal(1f, Alpha);
        Step(0.075);
        Assert.Empty(_events);
        Step(0.075);

        // The callback still sees the animated scale with Z at 0, while the next assertion finds a
        // full one. The reset therefore comes after the completion.
        Assert.Equal(["done at scale " + new Vector3(1f, 1f, 0f)], _events);
        Assert.Equal(Vector3.One, _target.LocalScale);
        Assert.Equal(1f, Alpha);
    }

    [Fact]
    public void Scale_out_shrinks_to_nothing_then_the_scale_and_alpha_are_put_back_after_the_completion()
    {
        var scale = Transition<ScaleScreenTransition>(t =>
        {
            t.IsOutAnimation = true;
            t.DoFade = true;
        });

        scale.Animate(_target, () => _events.Add($"done at scale {_target.LocalScale.X:0.##} alpha {Alpha:0.##}"));
        // The test adds no CanvasGroup here, so reading the alpha also proves that the transition
        // added one.
        Assert.Equal(1f, Alpha);
        // At 0.25 s the scale is halfway while the fade is already done, because the fade takes
        // half of the duration.
        Step(0.25);
        Near(0.5f, _target.LocalScale.X);
        Near(0f, Alpha);
        Step(0.3);

        // The completion sees the target shrunk and transparent; only then are both put back,
        // leaving the object intact for its next use.
        Assert.Equal(["done at scale 0 alpha 0"], _events);
        Assert.Equal(Vector3.One, _target.LocalScale);
        Assert.Equal(1f, Alpha);
    }

    /// <summary>
    /// Columns are origin, hiding, start and end. Coming in runs from one target size away to zero,
    /// and hiding runs from zero outwards. None does not move, but its completion is still
    /// expected.
    /// </summary>
    public static TheoryData<Position, bool, Vector2, Vector2> Slides => new()
    {
        { Position.Right, false, new Vector2(450, 0), Vector2.Zero },
        { Position.Left, false, new Vector2(-450, 0), Vector2.Zero },
        { Position.Top, true, Vector2.Zero, new Vector2(0, 800) },
        { Position.Bottom, true, Vector2.Zero, new Vector2(0, -800) },
        { Position.None, false, Vector2.Zero, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void Slide_moves_by_the_target_size_in_whole_units_and_restores_the_position_after_the_completion(Position origin, bool hiding, Vector2 from, Vector2 to)
    {
        var slide = Transition<SlideScreenTransition>(t =>
        {
            t.Origin = origin;
            t.IsOutAnimation = hiding;
            t.Duration = 0.4f;
        });
        // A position of its own that no slide passes through: the start and end values ignore it,
        // and finding it again at the end proves the restore.
        _target.AnchoredPosition = new Vector2(7, 9);

        slide.Animate(_target, () => _events.Add("done at " + _target.AnchoredPosition));
        Assert.Equal(from, _target.AnchoredPosition);
        Step(0.1);
        var mid = _target.AnchoredPosition;
        // A position equal to its own rounding has no fraction, so this checks for whole units
        // without fixing the easing.
        Assert.Equal(new Vector2(MathF.Round(mid.X), MathF.Round(mid.Y)), mid);
        Step(0.325);

        Assert.Equal(["done at " + to], _events);
        Assert.Equal(new Vector2(7, 9), _target.AnchoredPosition);
        Assert.Null(_target.GetComponent<CanvasGroup>());
    }

    /// <summary>
    /// Both directions pass 0.5 at half time. Fading out also reports alpha 1 at its end, because
    /// this transition restores the alpha before it completes, unlike the scale one.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.5f)]
    [InlineData(true, 1f, 0.5f)]
    public void Simple_fade_is_linear_and_ends_at_alpha_1_before_its_completion(bool fadeOut, float start, float half)
    {
        var fade = Transition<SimpleFadeTransition>(t =>
        {
            t.FadeOut = fadeOut;
            t.FadeDuration = 0.5f;
        });

        fade.Animate(_target, () => _events.Add($"done at alpha {Alpha}"));
        Assert.Equal(start, Alpha);
        Step(0.25);
        Near(half, Alpha);
        Step(0.2);
        Assert.Empty(_events);
        Step(0.1);

        Assert.Equal(["done at alpha 1"], _events);
        Assert.False(fade.IsFading);
    }

    [Fact]
    public void A_fade_still_running_is_finished_first_with_its_end_alpha_and_its_completion()
    {
        var fade = Transition<SimpleFadeTransition>(t => t.FadeOut = true);
        fade.Animate(_target, () => _events.Add($"first done at alpha {Alpha}"));
        Step(0.1);

        // Starting again completes the first run inside this call, at the alpha where its fade-out
        // would have ended. The second run then starts from 1, and the last assertion shows that
        // the first completion isn't repeated.
        fade.Animate(_target, () => _events.Add("second done"));

        Assert.Equal(["first done at alpha 0"], _events);
        Assert.Equal(1f, Alpha);
        Step(0.6);
        Assert.Equal(["first done at alpha 0", "second done"], _events);
    }

    [Fact]
    public void Legacy_animation_without_an_animator_logs_and_completes_at_once()
    {
        var legacy = Transition<LegacyAnimationScreenTransition>(t => t.Clip = new AnimationClip("pop"));

        legacy.Animate(_target, () => _events.Add("done"));

        // No frame has run, so the completion came from within Animate and a caller waiting for it
        // is not left hanging.
        Assert.Equal(["done"], _events);
        Assert.Contains("[LegacyAnimationScreenTransition] No Animation component in Target", _host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Played in reverse, the clip starts at its end, 0.3 s and alpha 1, and runs down to 0. The
    /// final check uses 1 - startAlpha to cover both directions.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0.3f, 1f)]
    public void Legacy_animation_plays_the_clip_and_completes_after_its_length(bool reverse, float startTime, float startAlpha)
    {
        var animator = _target.GameObject.AddComponent<Animator>();
        var clip = new AnimationClip("pop").Add("", AnimatedProperty.Alpha, (0f, 0f), (0.3f, 1f));
        var legacy = Transition<LegacyAnimationScreenTransition>(t =>
        {
            t.Clip = clip;
            t.PlayReverse = reverse;
        });

        legacy.Animate(_target, () => _events.Add("done"));
        // Checked before any frame, so the first pose must be applied by Animate itself.
        Assert.Equal(startTime, animator.Time);
        Assert.Equal(startAlpha, Alpha);
        Step(0.25);
        Assert.Empty(_events);
        Step(0.1);

        Assert.Equal(["done"], _events);
        Assert.Equal(1f - startAlpha, Alpha);
    }

    [Fact]
    public void A_legacy_run_still_going_is_finished_first_with_its_completion()
    {
        _target.GameObject.AddComponent<Animator>();
        var legacy = Transition<LegacyAnimationScreenTransition>(t => t.Clip = new AnimationClip("pop").Add("", AnimatedProperty.Alpha, (0f, 0f), (0.3f, 1f)));
        legacy.Animate(_target, () => _events.Add("first"));
        Step(0.1);

        legacy.Animate(_target, () => _events.Add("second"));
        Assert.Equal(["first"], _events);
        // The time counts from the second start: 0.35 s covers the 0.3 s clip.
        Step(0.35);

        Assert.Equal(["first", "second"], _events);
    }
}
