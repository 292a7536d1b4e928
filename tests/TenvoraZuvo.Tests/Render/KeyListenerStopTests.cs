using System.Runtime.InteropServices;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Smoke;

namespace TenvoraZuvo.Tests.Render;

/// <summary>
/// The key listener's stop wakes its thread, which sleeps on the X connection: the thread has ended when the stop
/// returns, listener after listener, so closing the window neither stalls nor leaves a thread behind. Needs an X
/// display (Xvfb); it listens on the root window.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed partial class KeyListenerStopTests
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [SkippableFact]
    public void EachStopEndsTheListenersThreadBeforeItReturns()
    {
        Skip.IfNot(WindowSmoke.HasDisplay && OperatingSystem.IsLinux(), "no X display");
        var display = XOpenDisplay(0);
        Skip.If(display == 0, "the X display does not answer");
        ulong root;
        try { root = XDefaultRootWindow(display); }
        finally { _ = XCloseDisplay(display); }

        for (var i = 0; i < 3; i++)
        {
            // A shared display may refuse a connection for a moment; the stop is what is tried here, not the start.
            X11KeyListener? listener = null;
            Assert.True(WindowSmoke.WaitFor(() => (listener = X11KeyListener.TryStart(root)) != null, 30), "no listener could start");
            Assert.NotNull(listener);
            Assert.True(listener.IsListening);
            listener.Dispose();
            Assert.False(listener.IsListening, "the listener's thread still runs after its stop (" + (i + 1) + ")");
            Assert.Equal(0, listener.Take(38));
        }
    }
}
