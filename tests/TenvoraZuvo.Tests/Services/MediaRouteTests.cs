/*
 * Asks the running back end for media files over HTTP and checks which names it serves, how it
 * answers byte ranges and that the seeded how-to-play link works. The tests share one server
 * through the fixture and place their own files in its media folder before requesting them. Only
 * the test that restarts a server starts its own, with its own data directory. The last test goes
 * through MediaService instead of plain HTTP, from the seeded link to a prepared video.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Media;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The back end's media route: the seeded how-to-play video, files by validated name only, and range requests.</summary>
[Collection(BackendCollection.Name)]
public sealed class MediaRouteTests(BackendFixture fixture)
{
    /// <summary>
    /// Belongs to the shared server, so a file written by one test is still there for the next. No
    /// test may create "missing.testcard", whose absence one of the cases needs.
    /// </summary>
    private string MediaFolder => Path.Combine(fixture.Server.DataDirectory, MediaLibrary.FolderName);

    private HttpClient Http() => new() { BaseAddress = fixture.Server.BaseUrl };

    /// <summary>
    /// Read from the seeded document rather than built from a file name, so a test follows the very
    /// link that the back end hands out.
    /// </summary>
    private string SeededHowToPlayUrl() =>
        (string)fixture.Server.Documents.Get(SeedData.FeaturePath).Data!["howToPlayMediaUrl"]!;

    [Fact]
    public async Task The_seeded_how_to_play_link_serves_a_test_card_without_a_session()
    {
        using var http = Http();

        // The client carries no credentials, so a good answer shows that the route needs no
        // session.
        using var response = await http.GetAsync(SeededHowToPlayUrl());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var card = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(30, card.RootElement.GetProperty("fps").GetInt32());
    }

    [Fact]
    public async Task A_video_dropped_into_the_folder_is_served_by_name_with_its_type_and_in_ranges()
    {
        // The cast wraps at 256, so byte 1000 is 232 (1000 - 3 * 256). A range shifted by anything
        // but a multiple of 256 would show in the comparison.
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        await File.WriteAllBytesAsync(Path.Combine(MediaFolder, "show-intro.mp4"), bytes);
        using var http = Http();

        using var whole = await http.GetAsync("media/show-intro.mp4");
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/show-intro.mp4");
        // A range header counts both ends: 1000 to 1099 is 100 bytes, the same as
        // bytes[1000..1100], whose end is exclusive.
        request.Headers.Range = new RangeHeaderValue(1000, 1099);
        using var part = await http.SendAsync(request);

        Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bytes[1000..1100], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(["nosniff"], whole.Headers.GetValues("X-Content-Type-Options"));
        Assert.Equal(["nosniff"], part.Headers.GetValues("X-Content-Type-Options"));
    }

    /// <summary>
    /// The slashes are escaped in the first two names because the client would fold a plain "../"
    /// away before sending, and the server would never see it.
    /// </summary>
    [Theory]
    [InlineData("..%2F" + BackendSettings.FileName)]
    [InlineData("..%2F..%2Fetc%2Fpasswd")]
    [InlineData("%2e%2e")]
    [InlineData(".hidden")]
    [InlineData("a..testcard")]
    [InlineData("sub/how-to-play.testcard")]
    [InlineData("missing.testcard")]
    [InlineData("name%00.testcard")]
    public async Task Names_that_are_not_plain_files_of_the_folder_are_refused(string name)
    {
        // The hidden and the nested file really exist, so their refusal cannot come from a missing
        // file.
        await File.WriteAllTextAsync(Path.Combine(MediaFolder, ".hidden"), "hidden");
        Directory.CreateDirectory(Path.Combine(MediaFolder, "sub"));
        await File.WriteAllTextAsync(Path.Combine(MediaFolder, "sub", "how-to-play.testcard"), "{}");
        using var http = Http();

        using var response = await http.GetAsync("media/" + name);

        // Either status counts as a refusal; which name gets which is left open.
        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.BadRequest, HttpStatusCode.NotFound });
    }

    [SkippableFact]
    public async Task A_link_in_the_folder_that_leads_outside_it_is_not_served()
    {
        Skip.If(OperatingSystem.IsWindows(), "links need privileges there");
        var outside = Path.Combine(fixture.Root, "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        await File.WriteAllTextAsync(outside, "not media");
        // The link's own name is a plain one like that of a served file, so only the place it
        // leads to can be the reason for the 404.
        File.CreateSymbolicLink(Path.Combine(MediaFolder, "linked.testcard"), outside);
        using var http = Http();

        using var response = await http.GetAsync("media/linked.testcard");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task An_installation_seeded_with_the_earlier_link_is_pointed_at_the_test_card()
    {
        var folder = Path.Combine(fixture.Root, "repoint-" + Guid.NewGuid().ToString("N"));
        // A separate server, because it is restarted and its seeded link overwritten. Port 0 lets
        // the system choose a free port.
        await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = folder, Port = 0 });
        // Puts back a link without the ".testcard" ending and with another port, so both parts
        // have to be corrected.
        server.Documents.Merge(SeedData.FeaturePath, Snapshot.Of(("howToPlayMediaUrl", "http://127.0.0.1:1/media/how-to-play")));

        // The server comes back on the same port, so the expected link can be built from its base
        // address.
        await BackendRestart.OnItsPortAsync(server);

        Assert.Equal(new Uri(server.BaseUrl, "media/how-to-play.testcard").ToString(),
            server.Documents.Get(SeedData.FeaturePath).Data!["howToPlayMediaUrl"]);
    }

    [Fact]
    public void The_video_service_plays_the_seeded_how_to_play_link()
    {
        using var services = new ServiceHost();
        var host = services.Host;
        ServiceHost.RegisterAudio();
        var media = services.Register<MediaService>();
        var prepared = new List<string>();
        // Kept in a variable so that the same delegate is added and later removed.
        Action<string> onPrepared = prepared.Add;
        Signals.Get<MediaService.MediaPreparedSignal>().AddListener(onPrepared);
        try
        {
            media.PlayVideo(SeededHowToPlayUrl());
            // Each frame sleeps 2 ms, so 3000 frames give the download at least six seconds of
            // real time.
            Assert.True(host.StepUntil(() =>
            {
                Thread.Sleep(2);
                return prepared.Count > 0;
            }, maxFrames: 3000), "the how-to-play video was not prepared");

            // The card declares 30 frames a second, so 900 frames make a video of 30 seconds.
            Assert.Equal(30 * 30, media.VideoPlayer!.FrameCount);
            Assert.True(media.IsPlaying);
        }
        finally
        {
            Signals.Get<MediaService.MediaPreparedSignal>().RemoveListener(onPrepared);
        }
    }
}
