using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

using static TenvoraZuvo.Tests.Smoke.WindowSmoke;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// Chat lines typed into the real window with `xdotool type`, each after a click into the field and with Enter
/// straight after, reach the back end whole and in order, also characters outside the layout's letters, which the
/// test binds to spare keys of its own X server before the game starts.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ChatTypingSmokeTests
{
    // The chat window at 450x800: the channels button, the first channel of its panel, the message field.
    private const string ChannelsButtonX = "35", ChannelsButtonY = "33";
    private const string FirstChannelX = "200", FirstChannelY = "100";
    private const string FieldX = "195", FieldY = "768";

    // Letters of other languages, emoji and symbols the server's keyboard layout has no key for.
    private const string Unmapped = "keymap \u00eb \U0001F600 \u2764 \u263A \u2714 \u00e7a";

    [SkippableFact]
    public void LinesTypedAsFastAsXdotoolSendsThemArriveWholeOnTheServer()
    {
        Skip.IfNot(WindowSmoke.HasDisplay && OperatingSystem.IsLinux(), "no X display");
        Skip.IfNot(Xdotool("version").Code == 0, "no xdotool");
        var tag = Guid.NewGuid().ToString("N")[..6];
        var dir = Path.Combine(Path.GetTempPath(), "tz-typing-smoke-" + tag);
        var lines = new ConcurrentQueue<string>();
        using var display = OwnDisplay.Start();
        display.BindToSpareKeys(Unmapped);
        using var app = StartOn(display.Name, ["--dev-user", "typer" + tag, "--open", "ChatView", "--frames", "1000000", "--data-dir", Path.Combine(dir, "data")], lines);
        var database = Path.Combine(dir, "data", "backend", "backend.db");
        try
        {
            var window = "";
            Assert.True(WaitFor(() =>
            {
                if (!lines.Any(l => l.Contains("Vocora: Subscribed global", StringComparison.Ordinal))) return false;
                window = display.WindowOf(app);
                return window.Length > 0;
            }, 120), "no chat:\n" + string.Join('\n', lines));
            display.Xdotool("windowmove", "--sync", window, "0", "0");
            display.Xdotool("windowraise", window);

            // A chat window opened before "global" was subscribed has no channel yet: the player picks it in the
            // panel. A probe line that reaches the server shows the channel is picked.
            var picked = !lines.Any(l => l.Contains("please add channel [global]", StringComparison.Ordinal));
            if (!picked) display.Xdotool("mousemove", "--window", window, ChannelsButtonX, ChannelsButtonY, "click", "1");
            for (var attempt = 0; attempt < 6 && !Stored(database).Contains("probe"); attempt++)
            {
                if (!picked) display.Xdotool("mousemove", "--window", window, FirstChannelX, FirstChannelY, "click", "1");
                TypeLine(display, window, "probe");
                WaitFor(() => Stored(database).Contains("probe"), 10);
            }
            Assert.True(Stored(database).Contains("probe"), "the chat sends nothing:\n" + string.Join('\n', lines));

            // Ten lines, one of them long, each typed after a click into the field (a send leaves it unfocused).
            var sent = Enumerable.Range(0, 10)
                .Select(i => i == 4 ? string.Concat(Enumerable.Repeat("long line " + i + " ", 19)).TrimEnd() : "line " + i + " abcdefgh quick brown fox")
                .ToList();
            foreach (var line in sent) Assert.Equal(0, TypeLine(display, window, line));
            Assert.True(WaitFor(() => Stored(database).Count >= sent.Count + 1, 60),
                "not every line reached the server: " + string.Join(" | ", Stored(database)));
            Assert.Equal(sent, Stored(database).Where(b => b != "probe"));

            // Characters outside the layout's letters go through the same key presses and text input as the rest.
            Assert.Equal(0, TypeLine(display, window, Unmapped));
            Assert.True(WaitFor(() => Stored(database).Count >= sent.Count + 2, 60), "the line of unmapped characters did not reach the server");
            Assert.Equal(Unmapped, Stored(database)[^1]);
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    // A click into the field, the line and Enter, each sent as soon as the one before (xdotool's "type" takes the
    // rest of its command line as text, so Enter is a command of its own).
    private static int TypeLine(OwnDisplay display, string window, string line)
    {
        var typed = display.Xdotool("mousemove", "--window", window, FieldX, FieldY, "click", "1", "type", "--window", window, "--delay", "12", line).Code;
        return typed != 0 ? typed : display.Xdotool("key", "--window", window, "Return").Code;
    }

    // The developers' program on the display named, every line it writes landing in the queue.
    private static Process StartOn(string display, IEnumerable<string> args, ConcurrentQueue<string> lines)
    {
        var psi = StartInfo(DevProgram, args);
        psi.Environment["DISPLAY"] = display;
        var app = Process.Start(psi)!;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        return app;
    }

    /// <summary>
    /// An X server of the test's own with key auto-repeat off: on a busy machine xdotool may hold a key down longer
    /// than the repeat delay, and a repeating server would type the letter again. Its keymap is the test's to change.
    /// The run's shared display keeps its settings for the other window tests. Without Xvfb the test uses the display
    /// it was given.
    /// </summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly Process? _server;

        private OwnDisplay(string name, Process? server)
        {
            Name = name;
            _server = server;
        }

        public string Name { get; }

        public static OwnDisplay Start()
        {
            var inherited = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            // The server picks a free display number and writes it to its output once it takes connections.
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            // No reset when the last client leaves: the keys the test binds before the game connects stay bound.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset", "-r", "-ardelay", "30000", "-arinterval", "30000" })
                psi.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { return new OwnDisplay(inherited, null); }
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(number.Result))
            {
                if (!server.HasExited) server.Kill();
                server.Dispose();
                throw new InvalidOperationException("The test's own X server did not start.");
            }
            return new OwnDisplay(":" + number.Result.Trim(), server);
        }

        /// <summary>
        /// Binds each character of <paramref name="text"/> beyond ASCII (the server's US layout has none of them) to a
        /// spare keycode (one with no keysym) of this server, for as long as the server runs. For a character without a
        /// key, xdotool binds one itself for the press and takes the binding back about half its delay later; a listener that asks the server for the key's
        /// binding only when the press reaches it, on a machine where its thread waits longer than that for a turn,
        /// reads the key after the binding went and gets no character. With the characters in the keymap, xdotool
        /// sends their keycodes and rebinds nothing. Without a server of the test's own the keymap is left alone.
        /// </summary>
        public void BindToSpareKeys(string text)
        {
            if (_server is null) return;
            var wanted = text.EnumerateRunes().Where(r => r.Value > 0x7E).Select(r => KeysymOf(r.Value)).Distinct().ToList();
            WithConnection(connection =>
            {
                var (min, perKeycode, map) = KeyboardMapping(connection);
                var spare = Enumerable.Range(0, map.Length / perKeycode).Where(i => map.AsSpan(i * perKeycode, perKeycode).IndexOfAnyExcept((nuint)0) < 0)
                    .Select(i => min + i).Take(wanted.Count).ToList();
                Assert.True(spare.Count == wanted.Count, "the test's X server has " + spare.Count + " spare keycodes for " + wanted.Count + " characters");
                // Both levels carry the character, so no modifier changes what the key types.
                for (int i = 0; i < wanted.Count; i++) _ = XChangeKeyboardMapping(connection, spare[i], 2, [wanted[i], wanted[i]], 1);
                _ = XSync(connection, 0);
            });
            // The server keeps its keymap once the connection that changed it has gone.
            WithConnection(connection =>
            {
                var bound = KeyboardMapping(connection).Map;
                Assert.True(wanted.All(k => bound.Contains(k)), "the test's X server dropped the keys bound for " + text);
            });
        }

        // Latin-1 characters are their own keysym; any other is its code point over 0x01000000.
        private static nuint KeysymOf(int codePoint) => (nuint)(codePoint <= 0xFF ? codePoint : 0x01000000 | codePoint);

        private void WithConnection(Action<nint> use)
        {
            var name = Marshal.StringToCoTaskMemUTF8(Name);
            nint connection;
            try { connection = XOpenDisplay(name); }
            finally { Marshal.FreeCoTaskMem(name); }
            if (connection == 0) throw new InvalidOperationException("The test's own X server " + Name + " refused a connection.");
            try { use(connection); }
            finally { _ = XCloseDisplay(connection); }
        }

        // The first keycode, the keysyms per keycode and every keycode's keysyms in a row.
        private static (int Min, int PerKeycode, nuint[] Map) KeyboardMapping(nint connection)
        {
            _ = XDisplayKeycodes(connection, out int min, out int max);
            int count = max - min + 1;
            var map = XGetKeyboardMapping(connection, (byte)min, count, out int perKeycode);
            try
            {
                var keysyms = new nuint[count * perKeycode];
                for (int i = 0; i < keysyms.Length; i++) keysyms[i] = (nuint)Marshal.ReadIntPtr(map, i * IntPtr.Size);
                return (min, perKeycode, keysyms);
            }
            finally { _ = XFree(map); }
        }

        private const string LibX11 = "libX11.so.6";

        [DllImport(LibX11)]
        private static extern nint XOpenDisplay(nint name);

        [DllImport(LibX11)]
        private static extern int XCloseDisplay(nint display);

        [DllImport(LibX11)]
        private static extern int XDisplayKeycodes(nint display, out int min, out int max);

        [DllImport(LibX11)]
        private static extern nint XGetKeyboardMapping(nint display, byte first, int count, out int perKeycode);

        [DllImport(LibX11)]
        private static extern int XChangeKeyboardMapping(nint display, int first, int perKeycode, nuint[] keysyms, int count);

        [DllImport(LibX11)]
        private static extern int XSync(nint display, int discard);

        [DllImport(LibX11)]
        private static extern int XFree(nint data);

        /// <summary>Runs xdotool on this display: its exit code and output.</summary>
        public (int Code, string Output) Xdotool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = Name;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(60_000);
            return (p.ExitCode, output);
        }

        /// <summary>The id of <paramref name="app"/>'s game window, or "" while it has none.</summary>
        public string WindowOf(Process app)
        {
            var found = Xdotool("search", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "TenvoraZuvo");
            return found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }

        public void Dispose()
        {
            if (_server is null) return;
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(10_000);
            _server.Dispose();
        }
    }

    // The bodies of the chat messages the back end stored, oldest first.
    private static List<string> Stored(string database)
    {
        var bodies = new List<string>();
        if (!File.Exists(database)) return bodies;
        try
        {
            using var connection = new SqliteConnection("Data Source=" + database + ";Mode=ReadOnly");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT body FROM chat_messages ORDER BY id;";
            using var reader = command.ExecuteReader();
            while (reader.Read()) bodies.Add(reader.GetString(0));
        }
        catch (SqliteException) { }
        return bodies;
    }


}
