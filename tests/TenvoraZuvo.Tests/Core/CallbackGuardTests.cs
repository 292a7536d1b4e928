/*
 * Exercises the callback helpers in Common.Utils. DoCallback invokes its callback at once and
 * turns an exception into an info line, which the test reads back from the headless host's log;
 * SafeCallback returns a delegate that the test then calls itself.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class CallbackGuardTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void DoCallback_passes_result_and_error_and_logs_a_throwing_callback_without_rethrowing()
    {
        (int, Exception?) got = default;
        var error = new InvalidOperationException("e");
        Common.Utils.DoCallback(4, error, (r, e) => got = (r, e));
        Assert.Equal((4, error), got);

        Common.Utils.DoCallback(() => throw new InvalidOperationException("first"));
        Common.Utils.DoCallback<int>(1, null, (_, _) => throw new InvalidOperationException("second"));
        Common.Utils.DoCallback(null);
        Common.Utils.DoCallback<int>(1, null, null);

        // The list must match exactly, so the two null callbacks add no DoCallback line; the
        // filter ignores other info lines.
        Assert.Equal(["{} DoCallback first (InvalidOperationException)", "{} DoCallback second (InvalidOperationException)"], _host.Log.Messages(LogLevel.Info).Where(m => m.Contains("DoCallback")));
    }

    [Fact]
    public void SafeCallback_forwards_arguments_and_makes_a_missing_callback_harmless()
    {
        var calls = new List<string>();
        Common.Utils.SafeCallback(() => calls.Add("none"))();
        Common.Utils.SafeCallback<int>(v => calls.Add("one " + v))(1);
        Common.Utils.SafeCallback<int, string>((a, b) => calls.Add("two " + a + b))(2, "x");
        // The second pair of parentheses calls the returned delegate, so a null result would throw
        // here before the assert.
        Common.Utils.SafeCallback(null)();
        Common.Utils.SafeCallback<int>(null)(1);
        Common.Utils.SafeCallback<int, string>(null)(2, "x");
        Assert.Equal(["none", "one 1", "two 2x"], calls);
    }
}
