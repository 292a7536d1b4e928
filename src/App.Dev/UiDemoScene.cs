/*
 * Lays out one canvas of sample widgets at fixed positions and then keeps a few of them moving.
 * Build creates the widgets from the top of the canvas down, wires the tap, animation and slider
 * listeners as closures over local variables, and finally passes five widgets to a DemoDriver
 * component on the same root. The driver's Start fills the nick input, starts the coin's endless
 * spin and schedules a scroll of the list, while its Update keeps the ring's percentage text in
 * step with the ring's fill. Setup has to run before Start, because Start uses the stored
 * references without checking them.
 */
using System.Globalization;
using System.Numerics;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Dev;

/// <summary>A scene showing every widget of the toolkit, for looking at the drawing in a window (the app's --ui-demo switch).</summary>
public static class UiDemoScene
{
    public static void Build()
    {
        var canvas = Widgets.Canvas("UiDemo");
        var root = canvas.GameObject;
        Widgets.Image(root, "Background", Color.FromBytes(0xEC, 0xEA, 0xF4)).RectTransform.Stretch();

        // Tags are interpreted in this label, whereas the next one passes literal: true so that
        // its tags and ampersand appear as typed characters. Together they show both text modes.
        var title = Widgets.Label(root, "Title",
            "<b>Widgets</b> <color=#6C3CE0>rich</color> <i>text</i> <size=30>small</size> <s>struck</s> <u>it’s</u>…", 52, Alignment.MiddleLeft);
        title.RectTransform.TopBand(40, 80, 60, 60);
        var literal = Widgets.Label(root, "Literal", "Literal: <b>not bold</b> & <color=red>", 34, Alignment.MiddleLeft, Widgets.Muted, literal: true);
        literal.RectTransform.TopBand(125, 50, 60, 60);

        var button = Widgets.Button(root, "TapButton", "Tap me");
        // Positions pinned at (0, 1) are measured from the top left corner, so a larger negative y
        // lies further down: this button covers 200 to 310 below the top.
        button.Rect().PinAt(0, 1).At(60, -200).Sized(420, 110);
        var clicks = Widgets.Label(root, "Clicks", "0 taps", 36, Alignment.MiddleLeft);
        clicks.RectTransform.PinAt(0, 1).At(510, -220).Sized(400, 70);
        // The closure below captures this local, so the count lives as long as the listener does
        // and starts again at 0 with each Build.
        var taps = 0;
        button.OnClick.AddListener(() =>
        {
            clicks.Text = (++taps).ToString(CultureInfo.InvariantCulture) + " taps";
            Logger.LogEngine("UI demo: " + clicks.Text);
        });
        var animator = button.GameObject.AddComponent<Animator>();
        // The scale goes from 1 to 1.08 at 0.15 s and back to 1 at 0.3 s; ending on the starting
        // value leaves the button at its normal size after a tap.
        animator.AddClip(new AnimationClip("Pulse").Add("", AnimatedProperty.Scale, (0f, 1f), (0.15f, 1.08f), (0.3f, 1f)));
        button.OnClick.AddListener(() => animator.Play("Pulse"));

        // A rounded picture drawn just before a translucent disabled button, whose fill must be one even colour.
        var pixels = new byte[2 * 2 * 4];
        // The array holds 2 by 2 pixels of 4 bytes, 16 in all, so i takes 0, 4, 8 and 12 and each
        // step writes one opaque green pixel.
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)0x27, (byte)0xAE, (byte)0x60, (byte)0xFF);
        var picture = Widgets.Node(root, "Picture");
        picture.PinAt(0, 1).At(700, -1780).Sized(110, 110);
        var raw = picture.GameObject.AddComponent<RawImage>();
        raw.Texture = new Texture2D(2, 2, pixels) { Name = "DemoPicture" };
        raw.Shape = ImageShape.RoundedRectangle;
        raw.CornerRadius = 30;
        var disabled = Widgets.Button(root, "DisabledButton", "Disabled");
        disabled.Rect().PinAt(0, 1).At(60, -1780).Sized(600, 110);
        disabled.Interactable = false;

        var group = root.AddComponent<ToggleGroup>();
        string[] modes = ["Alone", "Team", "Watch"];
        for (var i = 0; i < modes.Length; i++)
        {
            // The shared group ties the three toggles together and i == 1 starts with "Team" on.
            // The left edges fall at 60, 390 and 720, which leaves 30 between toggles 300 wide.
            var t = Widgets.Toggle(root, "Toggle" + modes[i], modes[i], i == 1, group);
            t.Rect().PinAt(0, 1).At(60 + i * 330, -350).Sized(300, 72);
        }

        var slider = Widgets.Slider(root, "Volume", 0, 100, 65, wholeNumbers: true);
        slider.Rect().PinAt(0, 1).At(60, -460).Sized(700, 60);
        // The text repeats the slider's starting value by hand, because the listener that updates
        // it is added only afterwards; change both numbers together.
        var sliderValue = Widgets.Label(root, "VolumeValue", "65", 36, Alignment.MiddleLeft);
        sliderValue.RectTransform.PinAt(0, 1).At(800, -455).Sized(200, 70);
        slider.OnValueChanged.AddListener(v => sliderValue.Text = v.ToString("0", CultureInfo.InvariantCulture));

        var input = Widgets.InputField(root, "NickInput", "Your nick");
        input.Rect().PinAt(0, 1).At(60, -560).Sized(960, 110);
        var password = Widgets.InputField(root, "PasswordInput", "Password", InputContentType.Password);
        password.Rect().PinAt(0, 1).At(60, -690).Sized(960, 110);
        // Fills the field without raising its change event.
        password.SetTextWithoutNotify("secret");

        var scroll = Widgets.ScrollView(root, "List");
        scroll.Rect().PinAt(0, 1).At(60, -830).Sized(620, 900);
        scroll.MovementType = ScrollMovementType.Elastic;
        Widgets.Image(scroll.GameObject, "Frame", Color.White, ImageShape.RoundedRectangle, 24).RectTransform.Stretch();
        // Later siblings are drawn over earlier ones, so the frame, added after the scroll view's
        // own children, must move to the front of the order or it would cover the rows.
        scroll.GameObject.FindChild("Frame")!.SetAsFirstSibling();
        var content = scroll.Content!;
        var contentGroup = content.GetComponent<VerticalLayoutGroup>()!;
        contentGroup.Padding = new Padding(20, 20, 20, 20);
        // Forty rows of preferred height 90 need at least 3600, four times the view's height of
        // 900, so there is plenty to scroll.
        for (var i = 1; i <= 40; i++)
        {
            var row = Widgets.Image(content.GameObject, "Row" + i, i % 2 == 0 ? Widgets.Light : Color.FromBytes(0xE2, 0xDC, 0xF7), ImageShape.RoundedRectangle, 14);
            row.RectTransform.PreferSize(90);
            var rowText = Widgets.Label(row.GameObject, "Text", $"Player {i:00}", 34, Alignment.MiddleLeft);
            rowText.RectTransform.Stretch(24, 24, 0, 0);
        }

        // A ring: the whole track, the radial fill over it, and a disc in the middle that carries the label, so the
        // label stays on one background whatever part of the turn is filled.
        var track = Widgets.Image(root, "RadialTrack", Color.FromBytes(0xE2, 0xDC, 0xF7), ImageShape.Circle);
        track.RectTransform.PinAt(1, 1).At(-60, -830).Sized(300, 300);
        var spinner = Widgets.Image(track.GameObject, "Radial", Widgets.Accent, ImageShape.Circle);
        spinner.RectTransform.Stretch();
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.7f;
        // An inset of 45 on each side turns the 300 track into a disc of 210 and leaves a ring 45
        // wide. The disc has the same colour as the scene's background, so it looks like a hole
        // only while the two match.
        var hole = Widgets.Image(track.GameObject, "RadialHole", Color.FromBytes(0xEC, 0xEA, 0xF4), ImageShape.Circle);
        hole.RectTransform.Stretch(45, 45, 45, 45);
        var ringLabel = Widgets.Label(hole.GameObject, "Text", "70%", 48, Alignment.MiddleCenter, Widgets.Accent);
        ringLabel.FontStyle = FontStyles.Bold;
        ringLabel.RectTransform.Stretch();

        var bar = Widgets.Image(root, "Progress", Color.FromBytes(0x2E, 0xB8, 0x72), ImageShape.RoundedRectangle, 20);
        bar.RectTransform.PinAt(1, 1).At(-60, -1180).Sized(300, 40);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.45f;

        // Half the diagonal of a 140 square is about 99 and the centre sits 210 from the right
        // edge, so a turning corner keeps about 111 clear.
        var coin = Widgets.Image(root, "Coin", Color.FromBytes(0xFF, 0xB3, 0x2E), ImageShape.RoundedRectangle, 24);
        // It spins about its centre, which stays far enough from the edge for the turned square's corners.
        coin.RectTransform.AnchorAt(1, 1).WithPivot(0.5f, 0.5f).At(-210, -1350).Sized(140, 140);
        Widgets.Label(coin.GameObject, "Text", "$", 72, Alignment.MiddleCenter, Color.White).RectTransform.Stretch();

        root.AddComponent<DemoDriver>().Setup(input, scroll, spinner, ringLabel, coin.RectTransform);
    }

    private sealed class DemoDriver : Component
    {
        private InputField? _input;
        private ScrollRect? _scroll;
        private Image? _ring;
        private Label? _ringLabel;
        private RectTransform? _coin;
        /// <summary>
        /// False until the first Update, so the "running" line is logged once and shows that frames
        /// are being processed.
        /// </summary>
        private bool _running;

        public void Setup(InputField input, ScrollRect scroll, Image ring, Label ringLabel, RectTransform coin)
        {
            _input = input;
            _scroll = scroll;
            _ring = ring;
            _ringLabel = ringLabel;
            _coin = coin;
        }

        protected override void Start()
        {
            _input!.ActivateInputField();
            _input.Text = "Player’s nick";
            _input.CaretPosition = _input.Text.Length;
            // Added after the text is set above, so the preset nick is not logged as typed.
            _input.OnValueChanged.AddListener(text => Logger.LogEngine("UI demo: typed \"" + text + "\""));
            // Each one-second loop adds another -90 degrees to where the last one ended, so the
            // coin stands at -270 after three seconds; linear easing avoids a pause at the joins.
            _coin!.TweenRotateZ(-90, 1).SetRelative().SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
            StartCoroutine(ScrollLater());
        }

        private System.Collections.IEnumerator ScrollLater()
        {
            // Waits one frame, because the scroll position is relative to the content's height and
            // the rows were only just added for layout.
            yield return null;
            _scroll!.VerticalNormalizedPosition = 0.6f;
        }

        protected override void Update()
        {
            if (!_running)
            {
                _running = true;
                Logger.LogEngine("UI demo: running");
            }
            if (_ring == null || _ringLabel == null) return;
            // Derived from the fill in each frame instead of being stored, so a fill of 0.7 reads
            // "70%" and any later change to the ring shows up by itself.
            _ringLabel.Text = (_ring.FillAmount * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
        }
    }
}
