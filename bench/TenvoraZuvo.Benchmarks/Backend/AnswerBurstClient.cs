using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>The client side of the answer bursts: every player calls once, at most a given number at a time.</summary>
public static class AnswerBurstClient
{
    /// <summary>A client that keeps enough connections open for the bursts' callers.</summary>
    public static HttpClient Create(Uri? baseAddress = null) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };

    /// <summary><paramref name="concurrency"/> workers take the players in turn until all have called once.</summary>
    public static async Task RunAsync(int players, int concurrency, Func<int, Task> call)
    {
        int next = -1;
        var workers = new Task[concurrency];
        for (int w = 0; w < workers.Length; w++)
            workers[w] = Task.Run(async () =>
            {
                for (int i = Interlocked.Increment(ref next); i < players; i = Interlocked.Increment(ref next)) await call(i);
            });
        await Task.WhenAll(workers);
    }

    /// <summary>One call with the player's id token; anything but 200 fails the burst.</summary>
    public static async Task SendAsync(HttpClient http, Uri route, string token, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        string reply = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException("The call answered " + (int)response.StatusCode + ": " + reply);
    }
}
