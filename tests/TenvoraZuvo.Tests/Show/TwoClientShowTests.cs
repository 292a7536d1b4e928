using System.Collections.Concurrent;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// Two players with their own clients and data folders on one back end: both join the same show and see each of its
/// states, in the server's order, up to its end.
/// </summary>
public sealed class TwoClientShowTests
{
    private sealed class Player(BackendApp client, string userId) : IDisposable
    {
        private readonly List<string> _seen = [];

        public BackendApp Client { get; } = client;

        public string UserId { get; } = userId;

        public ListenerRegistration? Registration { get; set; }

        public void Record(DocumentSnapshot snapshot)
        {
            if (snapshot.ToDictionary() is { } data)
                lock (_seen) _seen.Add(Key(data));
        }

        public string[] Seen
        {
            get { lock (_seen) return [.. _seen]; }
        }

        public void Dispose()
        {
            Registration?.Stop();
            Client.Dispose();
        }
    }

    private static string Key(Dictionary<string, object?> snapshot) =>
        snapshot["quizId"] + " " + ShowHarness.Type(snapshot) + " " + ShowHarness.QuestionIdxOf(snapshot);

    private readonly TestMainThread _mainThread = new();

    private void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            _mainThread.RunPending();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task TwoClientsOnOneBackEndFollowTheSameShowStateByState()
    {
        await using var show = await ShowHarness.StartAsync(bots: 3);
        var players = new List<Player>();
        try
        {
            foreach (var name in new[] { "ann", "bob" })
            {
                var client = BackendApp.Create(new BackendClientOptions
                {
                    BaseUrl = show.Server.BaseUrl,
                    DataDirectory = Path.Combine(show.Root, "client-" + name),
                    PostToMainThread = _mainThread.Post,
                    ReconnectInitialDelay = TimeSpan.FromMilliseconds(50),
                    ReconnectMaxDelay = TimeSpan.FromMilliseconds(400),
                }, makeDefault: false);
                var player = new Player(client, show.NewPlayer(name));
                players.Add(player);
                await client.Auth.SignInWithCustomTokenAsync(show.Server.Tokens.CreateCustomToken(name));
                player.Registration = client.Documents.Document(ShowHarness.ActiveShowPath).Listen(player.Record);
            }
            var scheduled = show.Latest!;
            Assert.Equal("SCHEDULED", ShowHarness.Type(scheduled));
            string quizId = (string)scheduled["quizId"]!;
            foreach (var player in players)
            {
                WaitUntil(() => player.Seen.Contains(Key(scheduled)), player.UserId + "'s scheduled show");
                var joined = await player.Client.Functions.GetCallable("quizSubscribe")
                    .CallAsync(new Dictionary<string, object?> { ["version"] = 1.7, ["deviceId"] = player.UserId });
                Assert.Equal(true, joined.Data);
            }

            // Each state the runner commits reaches both clients before the clock moves on.
            var latest = scheduled;
            for (int steps = 0; ; steps++)
            {
                Assert.True(steps < 600, "The show never ended.");
                latest = await show.StepToNextStateAsync(latest);
                if ((string)latest["quizId"]! != quizId) break;
                foreach (var player in players)
                    WaitUntil(() => player.Seen.LastOrDefault() == Key(latest), player.UserId + " to see " + Key(latest));
                if (ShowHarness.Type(latest) == "ENDED") break;
            }

            var server = show.Snapshots.Where(s => (string)s["quizId"]! == quizId).Select(Key).ToArray();
            Assert.Contains(server, k => k.Contains(" ENDED ", StringComparison.Ordinal));
            Assert.Equal(10, server.Count(k => k.Contains(" ANSWER_SELECT ", StringComparison.Ordinal)));
            foreach (var player in players)
                Assert.Equal(server, player.Seen.Where(k => k.StartsWith(quizId + " ", StringComparison.Ordinal)).ToArray());
            Assert.All(players, p => Assert.NotEmpty(show.Player(p.UserId)));
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }
}
