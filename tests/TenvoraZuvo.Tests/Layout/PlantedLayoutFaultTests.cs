using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Layout;

/// <summary>
/// The layout check over a small screen that is clean, then with one fault of a kind planted: the check reports that
/// kind at the planted object, and nothing more. The screen is a window with a title, a caption, two buttons and a
/// bar that another layer draws above it along the window's bottom, as the game's tab bar lies over its tab windows.
/// The kinds a small screen does not show are planted in the game's own screens through the screen rig.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PlantedLayoutFaultTests
{
    private static readonly Color _stage = Color.FromBytes(0x2B, 0x1A, 0x5E);
    private static readonly Color _button = Color.FromBytes(0x6C, 0x3C, 0xE0);

    /// <summary>The clean window, and the layer above it with its bar.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            var window = Widgets.Image(Ui.Root, "Window", _stage);
            window.RectTransform.Stretch();
            Window = window.GameObject;
            var title = Widgets.Label(Window, "Title", "Settings", 40, Alignment.MiddleCenter, Color.White);
            title.WordWrap = false;
            title.Overflow = TextOverflow.Ellipsis;
            title.RectTransform.PinAt(0.5f, 1).At(0, -40).Sized(300, 60);
            Title = title;
            Caption = Widgets.Label(Window, "Caption", "Your prize", 36, Alignment.MiddleCenter, Color.White);
            Caption.RectTransform.PinAt(0.5f, 1).At(0, -120).Sized(300, 60);
            Ok = Widgets.Button(Window, "Ok", "OK", _button, Color.White, 36);
            Ok.Rect().PinAt(0, 1).At(20, -220).Sized(180, 90);
            Cancel = Widgets.Button(Window, "Cancel", "Cancel", _button, Color.White, 36);
            Cancel.Rect().PinAt(0, 1).At(240, -220).Sized(180, 90);
            // The layer above: only its bar is drawn and takes taps; the rest passes touches through.
            var layer = Widgets.Node(Ui.Root, "Layer").Stretch();
            var bar = Widgets.Image(layer.GameObject, "Bar", Color.FromBytes(0x12, 0x0C, 0x2A));
            bar.RectTransform.PinAt(0.5f, 0).Sized(600, 100).At(0, 0);
            Ui.Host.Step();
        }

        public UiFixture Ui { get; } = new();
        public GameObject Window { get; }
        public Label Title { get; }
        public Label Caption { get; }
        public Button Ok { get; }
        public Button Cancel { get; }

        public string Findings() => string.Join(",", LayoutCheck.Run(Window).Select(f => f.Kind + " " + f.Path));

        public void Dispose() => Ui.Dispose();
    }

    public static readonly TheoryData<string, string> Faults = new()
    {
        // The button's label runs out of the button: a caption that a narrow button does not hold.
        { "text out of its button", "TextLeavesBox Ok/Text" },
        // The second button slides onto 40% of the first.
        { "two buttons overlap", "ControlsOverlap Ok" },
        // A caption drawn on another caption: the one drawn first is reported.
        { "a label on a label", "TextOverlaps Other" },
        // The caption lies on a button it is not part of.
        { "a label on a button", "TextOverlaps Caption" },
        // A box drawn after the caption hides its lower half.
        { "a shape over a label", "TextCovered Caption" },
        // A button along the window's bottom, under the bar another layer draws above the window.
        { "a button under the bar above", "ControlUnderLayer Cancel" },
        // A dialog's dimmed overlay, a designed overlap within its screen, with the bar of the layer above still over
        // it: the bar stays lit and takes taps while the dialog shows.
        { "an overlay under the bar above", "ControlUnderLayer Overlay" },
        // A title that must show whole is cut by its box.
        { "a cut title", "TextCut Title" },
        // The caption's own colour fades it into the window.
        { "a faded caption", "LowContrast Caption" },
        // The caption is faded by a group above it.
        { "a caption in a faded group", "LowContrast Caption" },
        // The window takes taps over a control of the screen under it, while the bar of the layer above keeps a live
        // tab inside it: a sheet that leaves the tab bar lit.
        { "a live tab over the window", "ControlLiveOverLayer Window" },
        // A list that shows whole rows draws its first row cut by its top edge.
        { "a row cut by its list's edge", "RowCut List/Viewport/Content/Row0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachPlantedFaultIsFoundAtItsObjectAndTheCleanScreenPasses(string fault, string finding)
    {
        using var f = new Fixture();
        Assert.Equal("", f.Findings());

        Plant(f, fault);
        f.Ui.Host.Step();

        Assert.Equal(finding, f.Findings());
    }

    private static void Plant(Fixture f, string fault)
    {
        switch (fault)
        {
            case "text out of its button":
                f.Ok.GameObject.FindChild("Text")!.GetComponent<Label>()!.RectTransform.Stretch(-120, -120, 8, 8);
                f.Ok.GameObject.FindChild("Text")!.GetComponent<Label>()!.Text = "Okay, go on";
                break;
            case "two buttons overlap":
                // 40% of 180 wide: the second button starts 72 units before the first one ends.
                // Without captions, so that only the buttons meet.
                f.Cancel.Rect().At(20 + 180 - 72, -220);
                f.Cancel.GameObject.FindChild("Text")!.GetComponent<Label>()!.Text = "";
                f.Ok.GameObject.FindChild("Text")!.GetComponent<Label>()!.Text = "";
                break;
            case "a label on a label":
                var other = Widgets.Label(f.Window, "Other", "Your score", 36, Alignment.MiddleCenter, Color.White);
                other.RectTransform.PinAt(0.5f, 1).At(0, -130).Sized(300, 60);
                other.GameObject.SetAsFirstSibling();
                break;
            case "a label on a button":
                f.Caption.RectTransform.PinAt(0, 1).At(60, -230).Sized(100, 60);
                f.Caption.Text = "Prize";
                break;
            case "a shape over a label":
                var box = Widgets.Image(f.Window, "Box", _button);
                box.RectTransform.PinAt(0.5f, 1).At(0, -150).Sized(300, 40);
                box.RaycastTarget = false;
                break;
            case "a button under the bar above":
                // Its lower 40 units under the bar; its centre stays clear, so a tap there still reaches it.
                f.Cancel.Rect().PinAt(0, 0).At(240, 60);
                break;
            case "an overlay under the bar above":
                var overlay = Widgets.Blocker(f.Window, "Overlay", Color.FromBytes(0, 0, 0, 0x80));
                overlay.GameObject.AddComponent<Button>().TargetGraphic = overlay;
                overlay.GameObject.MarkLayout(LayoutIntents.DesignedOverlap);
                overlay.GameObject.SetAsFirstSibling();
                break;
            case "a cut title":
                f.Title.Text = "Requests and invitations of the team";
                f.Title.GameObject.MarkLayout(LayoutIntents.ShowsWhole);
                break;
            case "a faded caption":
                f.Caption.Color = Color.White.WithAlpha(0.35f);
                break;
            case "a caption in a faded group":
                f.Caption.GameObject.AddComponent<CanvasGroup>().Alpha = 0.35f;
                break;
            case "a live tab over the window":
                var behind = Widgets.Button(f.Ui.Root, "Behind", "", _button, Color.White, 36);
                behind.Rect().PinAt(0.5f, 0.5f).Sized(300, 100);
                behind.GameObject.SetAsFirstSibling();
                var bar = f.Ui.Root.FindChild("Layer")!.FindChild("Bar")!;
                Widgets.Button(bar, "Tab", "", _button, Color.White, 36).Rect().PinAt(0.5f, 0.5f).Sized(160, 80);
                break;
            case "a row cut by its list's edge":
                List(f, wholeRows: true);
                break;
            default:
                throw new ArgumentException("no such fault: " + fault);
        }
    }

    // A list in the window's middle: a 200-unit mask over three rows of 80, moved up by 40 so that its edges cut the first
    // row and the third.
    private static void List(Fixture f, bool wholeRows)
    {
        var list = Widgets.Node(f.Window, "List").PinAt(0.5f, 0.5f).Sized(300, 200);
        var viewport = Widgets.Node(list.GameObject, "Viewport").Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        if (wholeRows) viewport.GameObject.MarkLayout(LayoutIntents.WholeRows);
        var content = Widgets.Node(viewport.GameObject, "Content").Stretch();
        content.AnchoredPosition = new System.Numerics.Vector2(0, 40);
        for (var i = 0; i < 3; i++)
        {
            var row = Widgets.Image(content.GameObject, "Row" + i, _button);
            row.RaycastTarget = false;
            row.RectTransform.PinAt(0.5f, 1).Sized(280, 76).At(0, -i * 80);
        }
    }

    [Fact]
    public void WhatTheDesignMarksIsLeftAloneAndACutTextNotMarkedWholeIsNotReported()
    {
        using var f = new Fixture();
        f.Cancel.Rect().At(20 + 180 - 72, -220);
        f.Cancel.GameObject.MarkLayout(LayoutIntents.DesignedOverlap);
        f.Title.Text = "Requests and invitations of the team";
        var badge = Widgets.Image(f.Window, "Badge", _button, ImageShape.Circle);
        badge.RectTransform.PinAt(0.5f, 1).At(0, -150).Sized(40, 40);
        badge.RaycastTarget = false;
        badge.GameObject.MarkLayout(LayoutIntents.DesignedOverlap);
        // A list that does not ask for whole rows may cut them at its edges.
        List(f, wholeRows: false);
        f.Ui.Host.Step();

        Assert.Equal("", f.Findings());
    }
    public static readonly TheoryData<string, string, string> RealTemplateFaults = new()
    {
        // Light grey text over the white frame of the picture the window shows.
        { Constants.View.VIEW_HOW_TO_PLAY, "light grey text over a white picture", "LowContrast rawImage/Caption" },
        // The list of the player's teams cut to a row and a half: the second team shows cut by the list's bottom edge.
        { Constants.View.VIEW_PARTICIPATION_TEAMS, "a list too short for its second row", "RowCut Card/scroller/Viewport/Content/Cell 1" },
        // The toolkit's near-black ink for the default-team toggle's label, on the card's purple; the toggle shows only
        // once a team row is tapped.
        { Constants.View.VIEW_PARTICIPATION_TEAMS, "the default-team label near-black", "LowContrast Card/confirmationNode/defaultToggle/Label" },
    };

    [Theory]
    [MemberData(nameof(RealTemplateFaults))]
    public void EachFaultPlantedInARealTemplateIsFoundThereAndTheTemplateWithoutItPasses(string screen, string fault, string finding)
    {
        using (var rig = new ScreenLayoutRig(450, 800)) Assert.Empty(rig.Check(screen));
        using (var rig = new ScreenLayoutRig(450, 800))
        {
            var found = rig.Check(screen, root => PlantInTemplate(root, fault));
            Assert.Equal([finding], found.Select(f => f[..f.IndexOf(": ", StringComparison.Ordinal)]));
        }
    }

    private static void PlantInTemplate(GameObject root, string fault)
    {
        switch (fault)
        {
            case "light grey text over a white picture":
                var raw = root.GetComponent<HowToPlayView>()!.rawImage!;
                var white = new Texture2D(4, 4);
                Array.Fill(white.Pixels, (byte)0xFF);
                raw.Texture = white;
                raw.Enabled = true;
                var caption = Widgets.Label(raw.GameObject, "Caption", "Tap an answer before the clock runs out", 44, Alignment.MiddleCenter, Color.FromBytes(0xC8, 0xC8, 0xC8));
                caption.RectTransform.PinAt(0.5f, 0.5f).Sized(900, 120);
                break;
            case "a list too short for its second row":
                var list = root.GetComponent<TeamParticipationView>()!.scroller!;
                var rect = list.GetComponent<RectTransform>()!;
                rect.OffsetMin = new System.Numerics.Vector2(rect.OffsetMin.X, rect.OffsetMin.Y + rect.Height - 1.5f * TeamParticipationView.CellSize);
                list.Reload(0);
                break;
            case "the default-team label near-black":
                root.GetComponent<TeamParticipationView>()!.defaultToggle!.GameObject.FindChild("Label")!.GetComponent<Label>()!.Color = Widgets.Dark;
                break;
            default:
                throw new ArgumentException("no such fault: " + fault);
        }
    }
}
