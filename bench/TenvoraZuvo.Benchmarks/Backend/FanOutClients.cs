using System.Buffers.Text;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The listening side of the fan-out benchmarks, in a process of its own: one process may hold only so many sockets,
/// and 10,000 clients with their 10,000 server ends would pass that in one. It opens the clients (each with its own id
/// token when given a token file, listening to one document), and reports over its standard output when every client
/// has a frame whose "totalUsers" is the number it was armed with. Lines in: "arm n"; lines out: "ready", "armed n",
/// "done n".
/// </summary>
public static class FanOutClients
{
    public const string Switch = "--fan-out-clients";

    private static readonly byte[] _marker = Encoding.UTF8.GetBytes("\"totalUsers\":");
    private static readonly object _outputLock = new();
    private static long _expected = -1;
    private static int _arrived;
    private static int _first;
    private static int _clients;

    /// <summary>Starts the listening process; without <paramref name="tokensFile"/> it opens the clients without tokens and listens to nothing.</summary>
    public static Process Start(Uri channel, int clients, string path, string? tokensFile)
    {
        return ChildProcess.Start(Switch, channel.ToString(), clients.ToString(System.Globalization.CultureInfo.InvariantCulture), path, tokensFile ?? "-");
    }

    /// <summary>
    /// Starts the listening process against <paramref name="server"/>'s channel with one user per client (a user may
    /// hold only a few channels), each with its own id token, written to a file in <paramref name="folder"/>.
    /// </summary>
    public static Process StartOwnUsers(LocalBackendServer server, string folder, int clients, string path, string userPrefix)
    {
        var tokens = new string[clients];
        Parallel.For(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 64 }, i =>
            tokens[i] = server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken(
                userPrefix + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture)))!.IdToken);
        Directory.CreateDirectory(folder);
        string tokensFile = Path.Combine(folder, "tokens.txt");
        File.WriteAllLines(tokensFile, tokens);
        return Start(new Uri("ws://127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + WireRoutes.Channel),
            clients, path, tokensFile);
    }

    /// <summary>Reads the next line of the listening process, within <paramref name="timeout"/>.</summary>
    public static string Expect(Process process, string line, TimeSpan timeout)
    {
        string said = ChildProcess.ReadLine(process, timeout);
        if (said != line) throw new InvalidOperationException("The listening process answered \"" + said + "\", not \"" + line + "\".");
        return line;
    }

    public static int Run(string[] args)
    {
        var channel = new Uri(args[1]);
        _clients = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        string path = args[3];
        string[]? tokens = args[4] == "-" ? null : File.ReadAllLines(args[4]);
        var sockets = new ClientWebSocket[_clients];
        Parallel.For(0, _clients, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
        {
            var socket = new ClientWebSocket();
            if (tokens is not null) socket.Options.SetRequestHeader("Authorization", WireRoutes.BearerPrefix + tokens[i]);
            socket.ConnectAsync(channel, CancellationToken.None).GetAwaiter().GetResult();
            if (tokens is not null)
                socket.SendAsync(ChannelFrameCodec.WriteListen(1, path), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
            sockets[i] = socket;
            _ = ReceiveAsync(socket, tokens is not null);
        });
        // Without a listen there is no first snapshot to wait for.
        if (tokens is null) Say("ready");
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (!line.StartsWith("arm ", StringComparison.Ordinal)) continue;
            long n = long.Parse(line.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture);
            Volatile.Write(ref _arrived, 0);
            Volatile.Write(ref _expected, n);
            Say("armed " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var socket in sockets) socket.Abort();
        return 0;
    }

    private static void Say(string line)
    {
        lock (_outputLock)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    private static async Task ReceiveAsync(ClientWebSocket socket, bool waitsForFirst)
    {
        var buffer = new byte[64 * 1024];
        bool first = waitsForFirst;
        try
        {
            while (true)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).ConfigureAwait(false);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close) return;
                if (first)
                {
                    first = false;
                    if (Interlocked.Increment(ref _first) == _clients) Say("ready");
                    continue;
                }
                var frame = buffer.AsSpan(0, length);
                int at = frame.IndexOf(_marker);
                if (at < 0 || !Utf8Parser.TryParse(frame[(at + _marker.Length)..], out long n, out _)) continue;
                if (n == Volatile.Read(ref _expected) && Interlocked.Increment(ref _arrived) == _clients)
                    Say("done " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
