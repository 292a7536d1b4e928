using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>Every press and release that arrives between two frames reaches the frames, in order, one change per device per frame.</summary>
public sealed class InputLatchTests
{
    // Events: "down@X" / "up@X" pointer at x = X, "+Key" / "-Key" / "*Key" key down, up, repeat, "'c" a character, "|" a frame.
    // Each frame is written as what it saw: "D@X" pressed at X, "U@X" released, "H" held, "k:Key" pressed, "h:Key" held, "t:text".
    [Theory]
    [InlineData("down@5 up@5 |", "D@5 H", "U@5", "")]
    [InlineData("down@5 up@5 down@7 up@7 |", "D@5 H", "U@5", "D@7 H", "U@7", "")]
    [InlineData("down@5 | up@5 |", "D@5 H", "U@5", "")]
    [InlineData("up@3 down@5 |", "D@5 H", "H")]
    [InlineData("+Backspace -Backspace |", "k:Backspace h:Backspace", "", "")]
    [InlineData("+Backspace -Backspace +Backspace -Backspace |", "k:Backspace h:Backspace", "", "k:Backspace h:Backspace", "")]
    [InlineData("+LeftControl +V -V -LeftControl |", "k:LeftControl k:V h:LeftControl h:V", "", "")]
    [InlineData("+Backspace *Backspace *Backspace | -Backspace |", "k:Backspace h:Backspace", "k:Backspace h:Backspace", "k:Backspace h:Backspace", "")]
    [InlineData("down@5 'x up@5 'y |", "D@5 H t:x", "U@5 t:y", "")]
    public void EachChangeReachesItsOwnFrame(string script, params string[] frames) => AssertFrames(script, frames);

    // A frame hands on its pointer, keys and characters as sets, so it ends where those sets would lose the order.
    [Theory]
    [InlineData("'a 'b +Backspace -Backspace 'c |", "t:ab", "k:Backspace h:Backspace", "t:c", "")]
    [InlineData("'a 'b 'c +Enter -Enter |", "t:abc", "k:Enter h:Enter", "")]
    [InlineData("+Backspace 'c |", "k:Backspace h:Backspace t:c", "h:Backspace")]
    [InlineData("'a +Left 'b |", "t:a", "k:Left h:Left t:b", "h:Left")]
    [InlineData("+Left +Backspace |", "k:Left h:Left", "k:Backspace h:Backspace h:Left")]
    [InlineData("'a down@5 up@5 |", "t:a", "D@5 H", "U@5", "")]
    [InlineData("+Enter -Enter down@5 up@5 |", "k:Enter h:Enter", "D@5 H", "U@5", "")]
    [InlineData("down@5 up@5 'x 'y |", "D@5 H", "U@5 t:xy", "")]
    [InlineData("+LeftShift 'H -LeftShift 'i |", "k:LeftShift h:LeftShift t:H", "t:i", "")]
    [InlineData("+LeftControl +V -LeftControl -V 'x |", "k:LeftControl k:V h:LeftControl h:V", "t:x", "")]
    [InlineData("'a +LeftControl +V |", "t:a", "k:LeftControl k:V h:LeftControl h:V")]
    public void AFrameEndsWhereItsSetsWouldLoseTheOrder(string script, params string[] frames) => AssertFrames(script, frames);

    private static void AssertFrames(string script, string[] frames)
    {
        var latch = new InputLatch();
        var pending = script.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        var seen = new List<string>();
        foreach (var expected in frames)
        {
            // Events arrive until the next frame mark, then the frame takes its share.
            while (pending.Count > 0)
            {
                var e = pending[0];
                pending.RemoveAt(0);
                if (e == "|") break;
                Feed(latch, e);
            }
            seen.Add(Describe(latch));
        }
        Assert.Equal(frames, seen);
        Assert.Equal(0, latch.Pending);
    }

    [Fact]
    public void AStalledFrameLoopKeepsACappedNumberOfEvents()
    {
        var latch = new InputLatch();
        for (var i = 0; i < InputLatch.Capacity + 100; i++) latch.Character('a');
        Assert.Equal(InputLatch.Capacity, latch.Pending);
        var s = new InputSnapshot();
        latch.TakeFrame(s, Vector2.Zero);
        Assert.Equal(InputLatch.Capacity, s.TypedCharacters.Count);
    }

    private static void Feed(InputLatch latch, string e)
    {
        if (e.StartsWith("down@", StringComparison.Ordinal)) latch.PointerButton(true, new Vector2(int.Parse(e[5..], System.Globalization.CultureInfo.InvariantCulture), 1));
        else if (e.StartsWith("up@", StringComparison.Ordinal)) latch.PointerButton(false, new Vector2(int.Parse(e[3..], System.Globalization.CultureInfo.InvariantCulture), 1));
        else if (e[0] == '\'') latch.Character(e[1]);
        else
        {
            var key = Enum.Parse<Key>(e[1..]);
            if (e[0] == '+') latch.KeyDown(key);
            else if (e[0] == '-') latch.KeyUp(key);
            else latch.KeyRepeat(key);
        }
    }

    private static string Describe(InputLatch latch)
    {
        var s = new InputSnapshot();
        latch.TakeFrame(s, new Vector2(99, 1));
        var parts = new List<string>();
        var x = ((int)s.PointerPosition.X).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (s.PointerPressed) parts.Add("D@" + x);
        if (s.PointerReleased) parts.Add("U@" + x);
        if (s.PointerHeld) parts.Add("H");
        parts.AddRange(s.KeysPressed.Order().Select(k => "k:" + k));
        parts.AddRange(s.KeysHeld.Order().Select(k => "h:" + k));
        if (s.TypedCharacters.Count > 0) parts.Add("t:" + string.Concat(s.TypedCharacters.Select(c => (char)c)));
        return string.Join(' ', parts);
    }
}
