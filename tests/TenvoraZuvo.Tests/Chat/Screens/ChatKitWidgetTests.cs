/*
 * Checks the smaller parts of the chat kit one by one, from the message input, spinner and menu to
 * tweens, easing, layout, date texts and prefab lookup. Widget tests build nodes under a UiFixture
 * root and advance frames by hand with Host.Step, so animation depends on the number of frames and
 * the seconds given. Some tests change process-wide state, such as the time scale, the resource
 * registry or the kit's clock and texts, and put it back in a finally block or by ending what set
 * it.
 */
using System.Numerics;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;
using KitUtils = TenvoraZuvo.App.Chat.Client.UI.Utils;

namespace TenvoraZuvo.Tests.Chat.Screens;

[Collection(VocoraLogCollection.Name)]
public class ChatKitWidgetTests
{
    /// <summary>
    /// The columns are the typed text, the text raised and whether Enter or the send button sends
    /// it. Blanks alone still raise the event with an empty string, so a subscriber has to expect
    /// one.
    /// </summary>
    [Theory]
    [InlineData("   ", "", false)]
    [InlineData("  hi there ", "hi there", false)]
    [InlineData("typed", "typed", true)]
    public void TheInputRaisesTheTrimmedTextAndClearsItself(string typed, string raised, bool enter)
    {
        using var ui = new UiFixture();
        var input = ChatScreenTemplates.Input(ui.Root, "Input", 150);
        input.GameObject.GetOrAddRectTransform().Sized(450, 150);
        ui.Host.Step(2);
        var sent = new List<string>();
        input.OnSendMessage.AddListener(sent.Add);
        var field = input.MessageInputField!;
        if (enter)
        {
            UiTestKit.Type(ui.Host, field, typed, submit: true);
        }
        else
        {
            UiTestKit.Type(ui.Host, field, typed);
            input.SendButton!.Press();
        }
        // Enter and the button must end alike: one event, an empty field and no focus.
        Assert.Equal([raised], sent);
        Assert.Equal("", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void APauseUnfocusesTheField()
    {
        using var ui = new UiFixture();
        var input = ChatScreenTemplates.Input(ui.Root, "Input", 150);
        input.GameObject.GetOrAddRectTransform().Sized(450, 150);
        ui.Host.Step(2);
        UiTestKit.Type(ui.Host, input.MessageInputField!, "abc");
        Assert.True(input.MessageInputField!.IsFocused);
        ui.Host.SetPaused(true);
        ui.Host.Step();
        Assert.False(input.MessageInputField.IsFocused);
        // A pause takes only the focus; the half-typed text survives, whereas sending clears it.
        Assert.Equal("abc", input.MessageInputField.Text);
    }

    [Fact]
    public void TheSpinnerShownTwiceRotatesOnceAndTheMenuKeepsOnlyItsSecondSet()
    {
        using var ui = new UiFixture();
        var go = new GameObject("Spinner", ui.Root);
        var target = Widgets.Node(go, "Ring");
        var spinner = go.AddComponent<VocoraSpinnerComponent>();
        spinner.target = target;
        spinner.rotationSpeed = 90;
        spinner.ShowSpinner();
        spinner.ShowSpinner();
        ui.Host.Step(1, 0.5);
        // 90 degrees a second for half a second gives 45, counted negative. Two rotations running
        // side by side would give -90.
        Assert.Equal(-45, target.RotationZ, 2);
        spinner.HideSpinner();
        ui.Host.Step(1, 0.5);
        Assert.False(go.ActiveSelf);
        // Another half second leaves the angle as it was, so hiding also stops the rotation.
        Assert.Equal(-45, target.RotationZ, 2);

        var menuObject = new GameObject("Menu", ui.Root);
        var menu = menuObject.AddComponent<VocoraTooltipComponent>();
        // The factory has to fill item.button and item.text itself; the check below reads the
        // option's caption through item.text.
        menu.botton = new VocoraPrefab(parent =>
        {
            var button = Widgets.Button(parent, "Item", "");
            var item = button.GameObject.AddComponent<VocoraTooltipItem>();
            item.button = button;
            item.text = button.GameObject.GetComponentInChildren<Label>(true);
            return button.GameObject;
        });
        var pressed = new List<string>();
        menu.SetupMenu(new Dictionary<string, string> { ["a"] = "A", ["b"] = "B" }, pressed.Add);
        // The second call replaces the first set rather than adding to it: only C remains, in
        // Options and among the child objects. A press reports the key c, not the caption.
        menu.SetupMenu(new Dictionary<string, string> { ["c"] = "C" }, pressed.Add);
        ui.Host.Step();
        Assert.Equal(["C"], menu.Options.Select(o => o.GetComponent<VocoraTooltipItem>()!.text!.Text));
        Assert.Single(menuObject.Children);
        menu.Options[0].GetComponent<Button>()!.Press();
        Assert.Equal(["c"], pressed);
    }

    [Fact]
    public void TheConnectionBannerFollowsTheConnectionEvents()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        var banner = rig.View.ConnectionNode!.GameObject;
        Assert.False(banner.ActiveSelf);
        // The fake does not tie the flag to the event, so both are set by hand; Connect does the
        // same pair in one call.
        rig.Scope.Chat.IsConnected = false;
        rig.Scope.Chat.FakeListener.OnDisconnected!(null);
        Assert.True(banner.ActiveSelf);
        Assert.True(rig.Scope.Log.Has(VocoraLogType.Debug, "OnConnectionStateChange isConnected False"));
        rig.Scope.Connect();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void TweensJumpRestartAndMoveOnUnscaledTime()
    {
        using var ui = new UiFixture();
        var rect = Widgets.Node(ui.Root, "Moving");
        // A duration of 0 puts the rect at the end value at once and leaves the tween disabled,
        // without a frame being stepped.
        var tween = TweenRect.Begin(rect, Vector2.Zero, new Vector2(300, 0), 0, 0)!;
        Assert.Equal(300, rect.AnchoredPosition.X);
        Assert.False(tween.Enabled);
        // At this scale a tween on scaled time would be a twentieth of the way through its 0.25
        // seconds after a 0.125 second frame. The 150 of 300 expected below is only reached on
        // unscaled time.
        Time.TimeScale = 0.1f;
        try
        {
            var again = TweenRect.Begin(rect, Vector2.Zero, new Vector2(300, 0), 0.25f, 0)!;
            // Begin reuses the tween already on the rect, so a held reference stays valid and two
            // tweens do not compete for one position.
            Assert.Same(tween, again);
            Assert.True(again.Enabled);
            ui.Host.Step(1, 0.125);
            Assert.Equal(150, rect.AnchoredPosition.X, 1);
            TweenRect.Begin(rect, Vector2.Zero, new Vector2(300, 0), 0.25f, 0);
            // Starting again halfway puts the factor back to 0 instead of going on from 150.
            Assert.Equal(0, again.tweenFactor);
            // The factor reaches 1 in the second frame; the tween finishes once it passes 1.
            ui.Host.Step(3, 0.125);
            Assert.Equal(300, rect.AnchoredPosition.X, 1);
            Assert.False(again.Enabled);
        }
        finally
        {
            // The scale is process-wide, so it goes back to 1 even when an assertion fails.
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void TheCurveIsAppliedOnce()
    {
        using var ui = new UiFixture();
        var rect = Widgets.Node(ui.Root, "Curved");
        var tween = TweenRect.Begin(rect, Vector2.Zero, new Vector2(100, 0), 1, 0)!;
        // With none the easing hands 0.25 on unchanged, so the curve alone shapes the result.
        tween.method = EaseType.none;
        tween.animationCurve = new TweenCurve(new TweenCurve.Key(0, 0, 0, 0), new TweenCurve.Key(1, 1, 0, 0));
        tween.Sample(0.25f, false);
        var once = tween.animationCurve.Evaluate(0.25f) * 100;
        Assert.Equal(once, rect.AnchoredPosition.X, 3);
        // Feeding the curve its own output gives a different number, so this would catch a second
        // application. It needs a bent curve: on a straight one, once and twice look the same.
        Assert.NotEqual(tween.animationCurve.Evaluate(once / 100) * 100, rect.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// The numbers are the eased values at times 0, 0.25, 0.5 and 1 of a move from 0 to 1. For
    /// example, easeInQuad squares the time, 0.25 giving 0.0625, and easeOutQuad mirrors it: 1 -
    /// 0.75 * 0.75 = 0.4375. The exponential rows miss an end, as easeInExpo starts at 2^-10, and
    /// back, elastic and spring step outside the range from 0 to 1. Through EasingFromType, punch
    /// is linear; its own function is tested separately.
    /// </summary>
    [Theory]
    [InlineData(EaseType.linear, 0, 0.25, 0.5, 1)]
    [InlineData(EaseType.none, 0, 0.25, 0.5, 1)]
    [InlineData(EaseType.easeInQuad, 0, 0.0625, 0.25, 1)]
    [InlineData(EaseType.easeOutQuad, 0, 0.4375, 0.75, 1)]
    [InlineData(EaseType.easeInOutQuad, 0, 0.125, 0.5, 1)]
    [InlineData(EaseType.easeInCubic, 0, 0.015625, 0.125, 1)]
    [InlineData(EaseType.easeOutCubic, 0, 0.578125, 0.875, 1)]
    [InlineData(EaseType.easeInOutCubic, 0, 0.0625, 0.5, 1)]
    [InlineData(EaseType.easeInQuart, 0, 0.00390625, 0.0625, 1)]
    [InlineData(EaseType.easeOutQuart, 0, 0.68359375, 0.9375, 1)]
    [InlineData(EaseType.easeInOutQuart, 0, 0.03125, 0.5, 1)]
    [InlineData(EaseType.easeInQuint, 0, 0.0009765625, 0.03125, 1)]
    [InlineData(EaseType.easeOutQuint, 0, 0.7626953, 0.96875, 1)]
    [InlineData(EaseType.easeInOutQuint, 0, 0.015625, 0.5, 1)]
    [InlineData(EaseType.easeInSine, 0, 0.0761205, 0.2928932, 1)]
    [InlineData(EaseType.easeOutSine, 0, 0.3826834, 0.7071068, 1)]
    [InlineData(EaseType.easeInOutSine, 0, 0.1464466, 0.5, 1)]
    [InlineData(EaseType.easeInExpo, 0.0009765625, 0.0055243, 0.03125, 1)]
    [InlineData(EaseType.easeOutExpo, 0, 0.8232233, 0.96875, 0.9990234)]
    [InlineData(EaseType.easeInOutExpo, 0.00048828125, 0.015625, 0.5, 0.9995117)]
    [InlineData(EaseType.easeInCirc, 0, 0.0317541, 0.1339746, 1)]
    [InlineData(EaseType.easeOutCirc, 0, 0.6614378, 0.8660254, 1)]
    [InlineData(EaseType.easeInOutCirc, 0, 0.0669873, 0.5, 1)]
    [InlineData(EaseType.easeInBounce, 0, 0.02734375, 0.234375, 1)]
    [InlineData(EaseType.easeOutBounce, 0, 0.47265625, 0.765625, 1)]
    [InlineData(EaseType.easeInOutBounce, 0, 0.1171875, 0.5, 1)]
    [InlineData(EaseType.easeInBack, 0, -0.0641366, -0.0876975, 1)]
    [InlineData(EaseType.easeOutBack, 0, 0.8174097, 1.0876975, 1)]
    [InlineData(EaseType.easeInOutBack, 0, -0.0996818, 0.5, 1)]
    [InlineData(EaseType.easeInElastic, 0, -0.0055243, -0.015625, 1)]
    [InlineData(EaseType.easeOutElastic, 0, 0.9116117, 1.015625, 1)]
    [InlineData(EaseType.easeInOutElastic, 0, -0.0078125, 0.5, 1)]
    [InlineData(EaseType.spring, 0, 0.6633367, 1.0510158, 1)]
    [InlineData(EaseType.punch, 0, 0.25, 0.5, 1)]
    public void EveryEasingAtItsKeyPoints(EaseType type, float at0, float at25, float at50, float at100)
    {
        // Three decimals tell the 0.999 at the end of easeOutExpo from 1, but not the 0.9995 of
        // easeInOutExpo, which rounds to 1.
        Assert.Equal(at0, EaseManager.EasingFromType(0, 1, 0, type), 3);
        Assert.Equal(at25, EaseManager.EasingFromType(0, 1, 0.25f, type), 3);
        Assert.Equal(at50, EaseManager.EasingFromType(0, 1, 0.5f, type), 3);
        Assert.Equal(at100, EaseManager.EasingFromType(0, 1, 1, type), 3);
    }

    [Fact]
    public void PunchAndClerp()
    {
        // A punch is 0 at both ends and swings in between. With amplitude 2 at 0.25 the formula
        // below gives about -0.306, so the swing also goes below zero.
        Assert.Equal(0, EaseManager.punch(2, 0));
        Assert.Equal(0, EaseManager.punch(2, 1));
        Assert.Equal(2 * MathF.Pow(2, -2.5f) * MathF.Sin(2 * MathF.PI * 0.25f / 0.3f), EaseManager.punch(2, 0.25f), 4);
        // Angles take the short way round: 350 to 10 is 20 degrees forward, so halfway is 360 and
        // not 180, and the reverse passes through 0. From 0 to 100 it is a plain blend.
        Assert.Equal(360, EaseManager.clerp(350, 10, 0.5f), 3);
        Assert.Equal(0, EaseManager.clerp(10, 350, 0.5f), 3);
        Assert.Equal(50, EaseManager.clerp(0, 100, 0.5f), 3);
    }

    [Fact]
    public void TheLayoutGroupAlignsEachChildByItsOwnElement()
    {
        using var ui = new UiFixture();
        var group = Widgets.Node(ui.Root, "Group").PinAt(0, 1).Sized(400, 600);
        var layout = group.GameObject.AddComponent<CustomLayoutGroup>();
        layout.Padding = new Padding(10, 20, 5, 5);
        layout.spacing = 8;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        layout.ChildAlignment = Alignment.UpperCenter;
        UiLayout.ForceRebuild(group);
        // Without children only the top and bottom padding count, 5 + 5; the spacing of 8 applies
        // between children.
        Assert.Equal(10, layout.MinHeight);
        Assert.Equal(10, layout.PreferredHeight);
        RectTransform Child(string name, float width, Alignment? anchor)
        {
            var child = Widgets.Node(group.GameObject, name);
            // The height comes first and the width second, which is why the second child starts at
            // 5 + 50 + 8 below.
            child.PreferSize(50, width);
            // A child without its own element falls back to the group's ChildAlignment, here
            // UpperCenter.
            if (anchor is { } a) child.GameObject.AddComponent<CustomLayoutGroupElement>().anchor = a;
            return child;
        }
        var left = Child("Left", 100, Alignment.MiddleLeft);
        var right = Child("Right", 100, Alignment.MiddleRight);
        var centre = Child("Centre", 100, null);
        var wide = Child("Wide", 900, null);
        UiLayout.ForceRebuild(group);
        // Turns the position of the pivot into that of the left edge, so the expected values do
        // not depend on the pivot.
        static float X(RectTransform r) => r.AnchoredPosition.X - r.Width * r.Pivot.X;
        // Padding leaves 400 - 10 - 20 = 370 of width. Left therefore starts at 10, right at 280
        // and centre at 10 + 135 = 145, and the child that prefers 900 is cut to 370.
        Assert.Equal(10, X(left), 1);
        Assert.Equal(400 - 20 - 100, X(right), 1);
        Assert.Equal(10 + (400 - 30 - 100) / 2f, X(centre), 1);
        Assert.Equal(370, wide.Width, 1);
        // Y grows upwards, so the upper edge is negated to get the distance down from the top of
        // the group.
        static float Top(RectTransform r) => -r.AnchoredPosition.Y - r.Height * (1 - r.Pivot.Y);
        Assert.Equal(5, Top(left), 1);
        Assert.Equal(5 + 50 + 8, Top(right), 1);
    }

    /// <summary>
    /// The first four numbers are the message's time, the next four the current time. Calendar days
    /// count, not hours: 26 hours back reads Yesterday. Across a month's end the day numbers 31 and
    /// 1 are not neighbours, so two hours back reads Sunday. Ten days back gives weekday and date,
    /// and another year shows the year instead of the weekday.
    /// </summary>
    [Theory]
    [InlineData(2026, 6, 15, 13, 2026, 6, 16, 15, "Yesterday")]
    [InlineData(2026, 5, 31, 23, 2026, 6, 1, 1, "Sunday")]
    [InlineData(2026, 6, 6, 12, 2026, 6, 16, 12, "Sat, 06 Jun")]
    [InlineData(2025, 6, 6, 12, 2026, 6, 16, 12, "06 Jun 2025")]
    [InlineData(2026, 6, 16, 9, 2026, 6, 16, 12, "Today")]
    public void DateTextsFollowTheDayOfMonthRule(int y, int m, int d, int h, int ny, int nm, int nd, int nh, string expected)
    {
        // The zone is fixed at two hours ahead of UTC, so the expected texts do not depend on the
        // machine's own zone.
        using var time = new KitTimeScope(new DateTimeOffset(ny, nm, nd, nh, 0, 0, TimeSpan.FromHours(2)));
        // The kit's texts read "now" and the zone from the clock handed to the chat service.
        using var scope = new FakeChatScope(clock: time.Clock);
        Assert.Equal(expected, KitUtils.GetFormattedTimeForUnixTimeStamp(ZonedClock.Local(y, m, d, h), false, false));
    }

    /// <summary>
    /// Knows two keys and returns other ids unchanged, so a German text in an assertion can only
    /// have come from here.
    /// </summary>
    private sealed class GermanTexts : IServiceLocalization
    {
        public override string Language { get; set; } = "de";

        public override string GetText(string id) => id switch
        {
            "DateFormat_Today" => "Heute",
            "Channels_Title" => "Kanäle",
            _ => id,
        };
    }

    [Fact]
    public void TheTextsHandedToTheChatServiceReachTheKitUntilTheServiceGoes()
    {
        using var time = new KitTimeScope(new DateTimeOffset(2026, 6, 16, 12, 0, 0, TimeSpan.FromHours(2)));
        long morning = ZonedClock.Local(2026, 6, 16, 9);
        var host = new Platform.Render.HeadlessHost();
        try
        {
            // The starting point: without a service the registry gives its English text, which
            // makes the switch below visible.
            Assert.Equal("Channels", Registry.Localization.GetText("Channels_Title"));
            var service = new GameObject("chat").AddComponent<VocoraService>();
            // The client factory yields null, yet the clock and the texts take effect; they do not
            // depend on a client.
            service.Init(() => Task.FromResult<IVocoraClient?>(null), time.Clock, new GermanTexts());
            Assert.Equal("Kanäle", Registry.Localization.GetText("Channels_Title"));
            Assert.Equal("Heute", KitUtils.GetFormattedTimeForUnixTimeStamp(morning, false, false));
            // Destroying the service has to give back both the texts and the clock, or the German
            // texts and the fixed time would reach later tests in this process.
            EngineObject.DestroyImmediate(service.GameObject);
            Assert.Equal("Channels", Registry.Localization.GetText("Channels_Title"));
            Assert.Same(TimeProvider.System, KitUtils.Clock);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void TextsAndDataStrings()
    {
        Assert.Equal("Channels", Registry.Localization.GetText("Channels_Title"));
        // An unknown key comes back as its own text instead of raising an error.
        Assert.Equal("No_Such_Key", Registry.Localization["No_Such_Key"]);
        var data = new Dictionary<string, string> { ["clientId"] = "17", ["sticker"] = "3" };
        // The named key is left out, and the last pair also ends in a comma and a space. A null
        // dictionary gives an empty text.
        Assert.Equal("sticker: 3, ", KitUtils.GetDictionaryToString(data, "clientId"));
        Assert.Equal("", KitUtils.GetDictionaryToString(null, "clientId"));
        // The argument is in ticks, not seconds; 3605 seconds are one hour and five seconds.
        Assert.Equal("01:00:05", KitUtils.GetRemainingTimeToString(TimeSpan.FromSeconds(3605).Ticks));
        Assert.Equal(KitUtils.GetUserNickColor("u1"), KitUtils.GetUserNickColor("u1"));
    }

    [Fact]
    public void AResourceMissingFromBothFoldersYieldsNoneAndTheCustomFolderComesFirst()
    {
        Assert.Null(KitUtils.LoadPrefabs<VocoraPrefab>("MessageCells/Nothing"));
        var standard = new VocoraPrefab(p => new GameObject("a", p));
        var custom = new VocoraPrefab(p => new GameObject("b", p));
        Resources.Register("VocoraPrefabs/Test/Cell", standard);
        try
        {
            Assert.Same(standard, KitUtils.LoadPrefabs<VocoraPrefab>("Test/Cell"));
            // The same name is looked up again after this second registration, which shows that
            // the custom folder wins and that the earlier result does not stick.
            Resources.Register("VocoraCustomPrefabs/Test/Cell", custom);
            Assert.Same(custom, KitUtils.LoadPrefabs<VocoraPrefab>("Test/Cell"));
        }
        finally
        {
            // The registry outlives the test, so both names are cleared even when an assertion
            // fails.
            Resources.Unregister("VocoraPrefabs/Test/Cell");
            Resources.Unregister("VocoraCustomPrefabs/Test/Cell");
        }
    }
}
