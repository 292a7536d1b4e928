using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

using static TenvoraZuvo.Tests.Smoke.WindowSmoke;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// Chat lines typed into the real window with `xdotool type`, each after a click into the field and with Enter
/// straight after, reach the back end whole and in order, also characters the keymap lacks (xdotool binds each to a
/// spare key for one press).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ChatTypingSmokeTests
{
    // The chat window at 450x800: the channels button, the first channel of its panel, the message field.
    private const string ChannelsButtonX = "35", ChannelsButtonY = "33";
    private const string FirstChannelX = "200", FirstChannelY = "100";
    private const string FieldX = "195", FieldY = "768";

    [SkippableFact]
    public void LinesTypedAsFastAsXdotoolSendsThemArriveWholeOnTheServer()
    {
        Skip.IfNot(WindowSmoke.HasDisplay && OperatingSystem.IsLinux(), "no X display");
        Skip.IfNot(Xdotool("version").Code == 0, "no xdotool");
        var tag = Guid.NewGuid().ToString("N")[..6];
        var dir = Path.Combine(Path.GetTempPath(), "tz-typing-smoke-" + tag);
        var lines = new ConcurrentQueue<string>();
        using var app = StartWatched(["--dev-user", "typer" + tag, "--open", "ChatView", "--frames", "1000000", "--data-dir", Path.Combine(dir, "data")], lines);
        var database = Path.Combine(dir, "data", "backend", "backend.db");
        try
        {
            var window = "";
            Assert.True(WaitFor(() =>
            {
                if (!lines.Any(l => l.Contains("Vocora: Subscribed global", StringComparison.Ordinal))) return false;
                window = WindowOf(app);
                return window.Length > 0;
            }, 120), "no chat:\n" + string.Join('\n', lines));
            MoveToLeftEdge(window);

            // A chat window opened before "global" was subscribed has no channel yet: the player picks it in the
            // panel. A probe line that reaches the server shows the channel is picked.
            var picked = !lines.Any(l => l.Contains("please add channel [global]", StringComparison.Ordinal));
            if (!picked) Xdotool("mousemove", "--window", window, ChannelsButtonX, ChannelsButtonY, "click", "1");
            for (var attempt = 0; attempt < 6 && !Stored(database).Contains("probe"); attempt++)
            {
                if (!picked) Xdotool("mousemove", "--window", window, FirstChannelX, FirstChannelY, "click", "1");
                TypeLine(window, "probe");
                WaitFor(() => Stored(database).Contains("probe"), 10);
            }
            Assert.True(Stored(database).Contains("probe"), "the chat sends nothing:\n" + string.Join('\n', lines));

            // Ten lines, one of them long, each typed after a click into the field (a send leaves it unfocused).
            var sent = Enumerable.Range(0, 10)
                .Select(i => i == 4 ? string.Concat(Enumerable.Repeat("long line " + i + " ", 19)).TrimEnd() : "line " + i + " abcdefgh quick brown fox")
                .ToList();
            foreach (var line in sent) Assert.Equal(0, TypeLine(window, line));
            Assert.True(WaitFor(() => Stored(database).Count >= sent.Count + 1, 60),
                "not every line reached the server: " + string.Join(" | ", Stored(database)));
            Assert.Equal(sent, Stored(database).Where(b => b != "probe"));

            // xdotool keeps a spare key bound for about half its delay between keys: 100 ms is ample for a listener
            // that reads the binding as the press arrives, even on a busy machine, and far too short for a frame
            // loop that reads it a frame or more later.
            const string unmapped = "keymap \u00eb \U0001F600 \u2764 \u263A \u2714 \u00e7a";
            Assert.Equal(0, TypeLine(window, unmapped, "100"));
            Assert.True(WaitFor(() => Stored(database).Count >= sent.Count + 2, 60), "the line of unmapped characters did not reach the server");
            Assert.Equal(unmapped, Stored(database)[^1]);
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
    private static int TypeLine(string window, string line, string delayMs = "12")
    {
        var typed = Xdotool("mousemove", "--window", window, FieldX, FieldY, "click", "1", "type", "--window", window, "--delay", delayMs, line).Code;
        return typed != 0 ? typed : Xdotool("key", "--window", window, "Return").Code;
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
