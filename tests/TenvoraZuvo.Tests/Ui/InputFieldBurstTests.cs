using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// A burst of clicks, keys and characters that reaches the window between two frames (as `xdotool type` and a quick
/// typist send them) arrives in the fields whole and in the order it was typed.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class InputFieldBurstTests
{
    // Script: "click:Field" a press and release at the field's centre, "type:abc" its characters, "tap:Key" a key's
    // press and release; "|" lets the frames take what was heard so far. The rest is heard before a frame takes its share.
    [Theory]
    [InlineData("click:First type:abc tap:Enter", "First=abc Second= submits=abc")]
    [InlineData("click:First type:ab tap:Backspace", "First=a Second= submits=")]
    [InlineData("click:First type:hello tap:Backspace tap:Backspace", "First=hel Second= submits=")]
    [InlineData("click:First type:ab tap:Left type:c", "First=acb Second= submits=")]
    [InlineData("click:First type:xy click:Second type:z", "First=xy Second=z submits=")]
    [InlineData("click:First | type:xy click:Second type:z", "First=xy Second=z submits=")]
    [InlineData("click:First | type:abc tap:Enter click:First type:d", "First=abcd Second= submits=abc")]
    [InlineData("click:First type:12 click:Second type:345 click:First type:6", "First=126 Second=345 submits=")]
    [InlineData("click:First type:abcdefgh tap:Enter click:First type:ij tap:Enter", "First=abcdefghij Second= submits=abcdefgh,abcdefghij")]
    public void AFieldTakesABurstInTheOrderItWasTyped(string script, string expected)
    {
        using var ui = new UiFixture();
        var first = Widgets.InputField(ui.Root, "First");
        first.Rect().PinAt(0.5f, 1).At(0, -60).Sized(400, 80);
        var second = Widgets.InputField(ui.Root, "Second");
        second.Rect().PinAt(0.5f, 1).At(0, -200).Sized(400, 80);
        var submits = new List<string>();
        first.OnSubmit.AddListener(submits.Add);
        second.OnSubmit.AddListener(submits.Add);
        ui.Host.Step();
        var fields = new Dictionary<string, InputField> { ["First"] = first, ["Second"] = second };
        var input = new LatchInput();
        Input.Reset(input);

        foreach (var step in script.Split(' '))
        {
            if (step == "|")
            {
                TakeAll(ui.Host, input);
                continue;
            }
            var (what, arg) = (step[..step.IndexOf(':', StringComparison.Ordinal)], step[(step.IndexOf(':', StringComparison.Ordinal) + 1)..]);
            switch (what)
            {
                case "click":
                    var at = UiTestKit.CenterOf(fields[arg].GameObject);
                    input.Latch.PointerButton(true, at);
                    input.Latch.PointerButton(false, at);
                    input.Pointer = at;
                    break;
                case "type":
                    foreach (var c in arg) input.Latch.Character(c);
                    break;
                default:
                    input.Latch.KeyDown(Enum.Parse<Key>(arg));
                    input.Latch.KeyUp(Enum.Parse<Key>(arg));
                    break;
            }
        }
        TakeAll(ui.Host, input);

        Assert.Equal(expected, $"First={first.Text} Second={second.Text} submits={string.Join(',', submits)}");
    }

    private static void TakeAll(Platform.Render.HeadlessHost host, LatchInput input)
    {
        Assert.True(host.StepUntil(() => input.Latch.Pending == 0, maxFrames: 200), "the burst was not taken");
        host.Step(2);
    }

    private sealed class LatchInput : IInputSource
    {
        public InputLatch Latch { get; } = new();

        public Vector2 Pointer { get; set; }

        public void Poll(InputSnapshot snapshot) => Latch.TakeFrame(snapshot, Pointer);

        public string GetClipboardText() => "";

        public void SetClipboardText(string text) { }
    }
}
