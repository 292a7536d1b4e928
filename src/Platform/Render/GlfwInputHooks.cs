using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Hears the window's mouse buttons, keys and characters as the windowing library reports them, each one, and passes
/// them on to Raylib's own handlers so Raylib's state stays whole. Raylib keeps only the state at each frame, so a
/// press and release between two frames would vanish there. The library's functions are not exported from Raylib's
/// native file, so they are found in its symbol table; where that fails (another system, a stripped file)
/// <see cref="TryInstall"/> says no and the caller polls Raylib instead. A press of a key the library does not know
/// (a spare key bound to a character for that one press) types the character an <see cref="X11KeyListener"/> read
/// when the press arrived, in place of what the library reads later from a keymap that has moved on; where the
/// listener has none, the library's. One window per process; main thread only.
/// </summary>
internal static unsafe class GlfwInputHooks
{
    private static readonly string[] _symbols =
        ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback"];

    // Wanted, not needed: the X window of the library's window, for the key listener.
    private const string X11WindowSymbol = "glfwGetX11Window";

    // The windowing library calls plain functions, so the receiver of its events is held here while the window is open.
    private static InputLatch? _latch;
    private static Lazy<(nint InitWindow, Dictionary<string, ulong> Found)?>? _table;
    private static IReadOnlyDictionary<int, Key>? _keys;
    // Started on a worker once the first frame is on screen (StartKeyListener): until then nothing can have been typed.
    private static X11KeyListener? _listener;
    private static readonly Lock _listenerLock = new();
    // Grows with every install and uninstall, so a listener's start queued for hooks that are gone since does nothing.
    private static int _installs;
    private static nuint _x11Window;
    // The listener's character for the last press of an unknown key: typed in place of the library's character for
    // that press, or when the next event comes without one.
    private static int _pendingCharacter;
    private static nint _window;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> _setMouse;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>> _setKey;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>> _setChar;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _rayMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _rayKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _rayChar;

    /// <summary>
    /// Reads the windowing library's symbol table on a worker thread, so that <see cref="TryInstall"/> finds it read
    /// (reading the native file takes a while, and the window's opening does not need it). Any thread; once per process
    /// is enough, as the library stays loaded.
    /// </summary>
    public static void Prepare()
    {
        var table = NewTable();
        if (Interlocked.CompareExchange(ref _table, table, null) != null) return;
        StartupWorker.Queue(static t =>
        {
            // A failure is read again, and reported, where the table is needed.
            try { _ = t.Value; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { }
        }, table);
    }

    private static Lazy<(nint InitWindow, Dictionary<string, ulong> Found)?> NewTable() => new(ReadTable, LazyThreadSafetyMode.ExecutionAndPublication);

    // Where Raylib's InitWindow is, and the symbols' offsets in its file; null where they cannot be had.
    internal static (nint InitWindow, Dictionary<string, ulong> Found)? ReadTable()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)) return null;
        var path = FileOf(initWindow) ?? LoadedPath("libraylib");
        if (path == null) return null;
        var found = ElfSymbols.Find(File.ReadAllBytes(path), [.. _symbols, X11WindowSymbol]);
        foreach (var symbol in _symbols)
            if (!found.ContainsKey(symbol)) return null;
        return (initWindow, found);
    }

    /// <summary>Routes the open window's events into <paramref name="latch"/>; <paramref name="keys"/> maps the library's key codes. False when it cannot.</summary>
    public static bool TryInstall(InputLatch latch, IReadOnlyDictionary<int, Key> keys)
    {
        if (_latch != null) return false;
        try
        {
            var table = (Volatile.Read(ref _table) ?? NewTable()).Value;
            if (table == null) return false;
            var (initWindow, found) = table.Value;
            var origin = initWindow - (nint)found["InitWindow"];
            var window = CurrentContext(origin + (nint)found["glfwGetCurrentContext"]);
            if (window == 0) return false;
            _setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(origin + (nint)found["glfwSetMouseButtonCallback"]);
            _setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(origin + (nint)found["glfwSetKeyCallback"]);
            _setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)(origin + (nint)found["glfwSetCharCallback"]);
            _x11Window = found.TryGetValue(X11WindowSymbol, out var x11WindowAt) ? X11WindowOf(origin + (nint)x11WindowAt, window) : 0;
            lock (_listenerLock) _installs++;
            _latch = latch;
            _keys = keys;
            _pendingCharacter = 0;
            _window = window;
            SetCallbacks(window);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            EngineLog.Warning("Input: the window's events cannot be heard one by one (" + e.GetType().Name + "); quick taps may be lost.");
            return false;
        }
    }

    // The native calls stay out of the install's try block, which the ahead-of-time compiler then takes whole: a call
    // through a native function pointer inside a try block would leave it to be compiled at the first frame.
    private static nint CurrentContext(nint getCurrentContext) => ((delegate* unmanaged[Cdecl]<nint>)getCurrentContext)();

    private static nuint X11WindowOf(nint getX11Window, nint window) => ((delegate* unmanaged[Cdecl]<nint, nuint>)getX11Window)(window);

    private static void SetCallbacks(nint window)
    {
        _rayMouse = _setMouse(window, &OnMouseButton);
        _rayKey = _setKey(window, &OnKey);
        _rayChar = _setChar(window, &OnChar);
    }

    /// <summary>Gives the window's events back to Raylib alone. Call before the window closes.</summary>
    public static void Uninstall()
    {
        if (_latch == null) return;
        _setMouse(_window, _rayMouse);
        _setKey(_window, _rayKey);
        _setChar(_window, _rayChar);
        _latch = null;
        _keys = null;
        X11KeyListener? listener;
        lock (_listenerLock)
        {
            _installs++;
            listener = _listener;
            _listener = null;
        }
        listener?.Dispose();
        _pendingCharacter = 0;
        _window = 0;
        _x11Window = 0;
    }

    /// <summary>
    /// Starts the key listener of the installed hooks' window on a worker thread; the hooks use it from when it is
    /// ready. Main thread; does nothing without installed hooks, without an X window, or once started.
    /// </summary>
    public static void StartKeyListener()
    {
        if (_latch == null || _x11Window == 0) return;
        int install;
        lock (_listenerLock)
        {
            if (_listener != null) return;
            install = _installs;
        }
        var window = _x11Window;
        // The worker's own X connection and thread cost the first frame nothing once it is on screen.
        ThreadPool.UnsafeQueueUserWorkItem(static start =>
        {
            // The listener starts under the lock, and only for hooks still installed: the uninstall, which comes before
            // the window closes, waits for a start under way, so the listener never selects input on a window that is
            // gone (an X error there would end the process).
            lock (_listenerLock)
            {
                if (start.Install != _installs || _listener != null) return;
                // Nothing may escape a worker: the game goes on without the listener, as where there is no X connection.
                try { _listener = X11KeyListener.TryStart(start.Window); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    EngineLog.Warning("Input: the key listener could not start (" + e.Message + "); keys bound only for a moment may be lost.");
                    return;
                }
                if (_listener != null) EngineLog.Info(KeyListenerReady);
            }
        }, (Window: (ulong)window, Install: install), preferLocal: false);
    }

    /// <summary>The log line of a key listener that has started for the installed hooks.</summary>
    internal const string KeyListenerReady = "Input: the key listener hears the window.";

    /// <summary>Types the listener's character still waiting for the library's; the library reports an event's character right after its key.</summary>
    public static void FlushPending()
    {
        if (_pendingCharacter == 0) return;
        _latch?.Character(_pendingCharacter);
        _pendingCharacter = 0;
    }

    // The file of the library that holds the code at address, as the loader names it: one call, where reading the
    // process's map of its mappings, which the kernel writes out whole, takes milliseconds. Null where the loader has
    // no such call or names the file by a relative name.
    internal static string? FileOf(nint address)
    {
        if (!NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "dladdr", out var dladdr)) return null;
        var info = stackalloc nint[4];
        if (((delegate* unmanaged[Cdecl]<nint, nint*, int>)dladdr)(address, info) == 0 || info[0] == 0) return null;
        var path = Marshal.PtrToStringUTF8(info[0]);
        return path != null && Path.IsPathRooted(path) ? path : null;
    }

    // The first mapped file whose name begins with name, from the process's map of its mappings.
    internal static string? LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_rayMouse != null) _rayMouse(window, button, action, mods);
        // Nothing may escape into the native caller.
        try
        {
            FlushPending();
            if (button == 0) _latch?.PointerButton(action != 0, Raylib.GetMousePosition());
        }
        catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Error("Input: mouse event lost: " + e.Message); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_rayKey != null) _rayKey(window, key, scancode, action, mods);
        try
        {
            FlushPending();
            // -1: a key the library has no code for, such as a spare key bound to a character for one press.
            if (key == -1 && action == 1 && Volatile.Read(ref _listener) is { } listener) _pendingCharacter = listener.Take(scancode);
            if (_latch == null || _keys == null || !_keys.TryGetValue(key, out var k)) return;
            switch (action)
            {
                case 0: _latch.KeyUp(k); break;
                case 1: _latch.KeyDown(k); break;
                default: _latch.KeyRepeat(k); break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Error("Input: key event lost: " + e.Message); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codePoint)
    {
        if (_rayChar != null) _rayChar(window, codePoint);
        try
        {
            if (_pendingCharacter != 0) codePoint = (uint)_pendingCharacter;
            _pendingCharacter = 0;
            if (codePoint >= 32 && codePoint != 127 && codePoint <= 0x10FFFF) _latch?.Character((int)codePoint);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Error("Input: character lost: " + e.Message); }
    }
}
