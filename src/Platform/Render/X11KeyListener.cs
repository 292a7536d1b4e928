using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Hears the window's key presses on an X connection and a thread of its own and reads each press's character from
/// the server's keymap the moment the press arrives. A key that exists in the keymap only for a moment (xdotool binds
/// a character the keymap lacks to a spare key for one press and unbinds it right after) is gone from the keymap by
/// the time the frame loop reads the press, so the windowing library finds no character for it; this listener still
/// has it. Only the presses of keys the windowing library does not know are asked about (<see cref="Take"/>): a layout
/// switch changes known keys, which the library reads itself. Linux with X11 only; where the connection cannot be
/// opened, nothing is heard and nothing changes.
/// </summary>
internal sealed unsafe class X11KeyListener : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int KeyPress = 2;
    private const long KeyPressMask = 1;
    private const uint ShiftMask = 1;
    private const short PollIn = 1;
    private const int EfdCloexec = 0x80000;
    private const int EfdNonblock = 0x800;
    private const int MaxKept = 256;
    private const long MaxAgeMs = 2000;
    // How long the frame loop waits for a press it reads that this thread has not taken from its connection yet.
    private const long WaitForPressMs = 20;

    private readonly ConcurrentQueue<(int Keycode, int CodePoint, long Tick)> _presses = new();
    private readonly Thread? _thread;
    private readonly nint _display;
    // Written once by Dispose: the thread sleeps in poll on the X connection and on this, so the stop wakes it at once.
    private readonly int _wake;
    private volatile bool _stop;

    private X11KeyListener(nint display, ulong window, int wake)
    {
        _display = display;
        _wake = wake;
        _ = XSelectInput(display, window, KeyPressMask);
        _ = XFlush(display);
        _thread = new Thread(Run) { IsBackground = true, Name = "X11 key listener" };
        _thread.Start();
    }

    /// <summary>A listener on the X window <paramref name="window"/>, or null where there is none to be had.</summary>
    public static X11KeyListener? TryStart(ulong window)
    {
        if (!OperatingSystem.IsLinux() || window == 0 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            var wake = EventFd(0, EfdCloexec | EfdNonblock);
            if (wake < 0)
            {
                _ = XCloseDisplay(display);
                EngineLog.Info("Input: no wake-up descriptor for the key listener; keys bound only for a moment may be lost.");
                return null;
            }
            return new X11KeyListener(display, window, wake);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Info("Input: no X connection of its own (" + e.GetType().Name + "); keys bound only for a moment may be lost.");
            return null;
        }
    }

    /// <summary>
    /// Whether a connection to the X server the environment names opens (it is closed again at once): the windowing
    /// library opens its window through X11 and ends the process where it cannot. False without libX11.
    /// </summary>
    public static bool CanConnect()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// The character of the oldest press of <paramref name="keycode"/> heard in the last two seconds (0: none, or no
    /// character), forgetting it and every press heard before it. Main thread.
    /// </summary>
    public int Take(int keycode)
    {
        var waitUntil = Environment.TickCount64 + WaitForPressMs;
        while (true)
        {
            while (_presses.TryDequeue(out var press))
                if (press.Keycode == keycode && Environment.TickCount64 - press.Tick <= MaxAgeMs) return press.CodePoint;
            if (Environment.TickCount64 >= waitUntil || _stop) return 0;
            Thread.Yield();
        }
    }

    // Nothing may escape the thread: an unhandled exception there would end the game.
    private void Run()
    {
        var ev = stackalloc long[24];
        var polls = stackalloc PollFd[2];
        try
        {
            var fd = XConnectionNumber(_display);
            while (!_stop)
            {
                // Sleeps until the X connection has something or the stop's signal arrives.
                polls[0] = new PollFd { Fd = fd, Events = PollIn };
                polls[1] = new PollFd { Fd = _wake, Events = PollIn };
                if (XPending(_display) == 0 && Poll(polls, 2, -1) <= 0) continue;
                while (!_stop && XPending(_display) > 0)
                {
                    _ = XNextEvent(_display, ev);
                    if ((int)ev[0] != KeyPress) continue;
                    var keycode = (int)*(uint*)((byte*)ev + 84);
                    var state = *(uint*)((byte*)ev + 80);
                    _presses.Enqueue((keycode, CodePointOf(keycode, state), Environment.TickCount64));
                    while (_presses.Count > MaxKept) _presses.TryDequeue(out _);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Info("Input: the key listener stopped (" + e.GetType().Name + "); keys bound only for a moment may be lost.");
        }
        finally
        {
            _stop = true;
            _ = XCloseDisplay(_display);
        }
    }

    // The key's symbol as the server maps it now (the shifted one with Shift held, where there is one), as a code point.
    private int CodePointOf(int keycode, uint state)
    {
        if (keycode is < 8 or > 255) return 0;
        var syms = XGetKeyboardMapping(_display, (byte)keycode, 1, out var perKey);
        if (syms == 0) return 0;
        try
        {
            if (perKey <= 0) return 0;
            var list = (nuint*)syms;
            var sym = (state & ShiftMask) != 0 && perKey > 1 && list[1] != 0 ? list[1] : list[0];
            return FromKeysym((ulong)sym);
        }
        finally { _ = XFree(syms); }
    }

    /// <summary>The code point of an X key symbol of the Latin-1 or Unicode ranges; 0 for any other.</summary>
    internal static int FromKeysym(ulong sym) => sym switch
    {
        >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF => (int)sym,
        >= 0x010000A0 and <= 0x0110FFFF when sym - 0x01000000 is < 0xD800 or > 0xDFFF => (int)(sym - 0x01000000),
        _ => 0,
    };

    /// <summary>Whether the listener's thread still runs (it ends once <see cref="Dispose"/> has woken it).</summary>
    internal bool IsListening => _thread?.IsAlive == true;

    /// <summary>Stops the thread, which closes its connection. Call before the window closes.</summary>
    public void Dispose()
    {
        _stop = true;
        ulong one = 1;
        _ = Write(_wake, &one, sizeof(ulong));
        if (_thread?.Join(1000) != false) _ = Close(_wake);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc.so.6", EntryPoint = "poll")]
    private static extern int Poll(PollFd* fds, nuint count, int timeoutMs);

    [DllImport("libc.so.6", EntryPoint = "eventfd")]
    private static extern int EventFd(uint initial, int flags);

    [DllImport("libc.so.6", EntryPoint = "write")]
    private static extern nint Write(int fd, void* buffer, nuint count);

    [DllImport("libc.so.6", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    private static extern int XSelectInput(nint display, ulong window, long mask);

    [DllImport(LibX11)]
    private static extern int XFlush(nint display);

    [DllImport(LibX11)]
    private static extern int XConnectionNumber(nint display);

    [DllImport(LibX11)]
    private static extern int XPending(nint display);

    [DllImport(LibX11)]
    private static extern int XNextEvent(nint display, long* ev);

    [DllImport(LibX11)]
    private static extern nint XGetKeyboardMapping(nint display, byte firstKeycode, int count, out int keysymsPerKeycode);

    [DllImport(LibX11)]
    private static extern int XFree(nint data);
}
