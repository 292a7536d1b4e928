/*
 * Uploads a small avatar to a running local back end and loads it through the download address
 * that the back end returns. Before each test the app is connected to the shared server under a
 * new user id, and afterwards it is disconnected. The test runs once with the returned token and
 * once with a wrong one, then compares events, picture size and cached files.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>Avatars stored on the local back end, loaded through their download URLs with the back end as the only picture host.</summary>
[Collection(BackendCollection.Name)]
public sealed class ImageCacheStorageRouteTests : IAsyncLifetime
{
    // A 6 x 4 red JPEG: the storage keeps JPEG pictures only.
    private static readonly byte[] _jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgGBgcGBwgICAgICAkJCQoKCgkJCQkKCgoKCgoMDAwKCgoKCgoKDAwMDA0ODQ0NDA0ODg8PDxISEREVFRUZGR//xABMAAEBAAAAAAAAAAAAAAAAAAAABgEBAQAAAAAAAAAAAAAAAAAABgcQAQAAAAAAAAAAAAAAAAAAAAARAQAAAAAAAAAAAAAAAAAAAAD/wAARCAAEAAYDASIAAhEAAxEA/9oADAMBAAIRAxEAPwCLAFF/f//Z");

    private readonly BackendFixture _fixture;
    private readonly UiFixture _ui = new();
    /// <summary>
    /// A random part gives every test its own user, and so its own storage path and data folder on
    /// the shared server.
    /// </summary>
    private readonly string _userId = "ic-" + Guid.NewGuid().ToString("N")[..10];

    public ImageCacheStorageRouteTests(BackendFixture fixture)
    {
        _fixture = fixture;
        ServiceProvider.Initialize();
        // Only the connected back end's host is allowed.
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.ImageCacheHostsKey] = "" });
    }

    /// <summary>
    /// Runs after the constructor and before the test, so the provider and the settings are in
    /// place when the connection starts.
    /// </summary>
    public async Task InitializeAsync() =>
        Assert.True(await BackendConnection.StartAsync(_fixture.GameConnection(), Path.Combine(_fixture.Root, _userId)));

    public async Task DisposeAsync()
    {
        // The connection is stopped first, while the services and the UI still exist.
        await BackendConnection.StopAsync();
        ServiceProvider.Dispose();
        _ui.Dispose();
    }

    private async Task<string> UploadAvatarAsync()
    {
        // The upload needs an id token, so a custom token for this user is created and exchanged
        // for one by signing in.
        var idToken = _fixture.Server.Tokens.SignInWithCustomToken(_fixture.Server.Tokens.CreateCustomToken(_userId))!.IdToken;
        using var http = new HttpClient { BaseAddress = _fixture.Server.BaseUrl };
        // Without its leading slash the route is resolved relative to the base address instead of
        // replacing that address's path.
        using var request = new HttpRequestMessage(HttpMethod.Put, WireRoutes.StorageObjects.TrimStart('/') + "/users/" + _userId + "/avatar.jpg")
        {
            Content = new ByteArrayContent(_jpeg),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        using var response = await http.SendAsync(request);
        // A refused upload fails here, and is not mistaken later for a picture that would not
        // load.
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<StorageUrlReply>(AuthWire.JsonOptions))!.Url;
    }

    [Theory]
    [InlineData(false, "loaded")]
    [InlineData(true, "error Loading image file has been failed.")]
    public async Task AStoredAvatarLoadsThroughItsDownloadUrlAndAWrongTokenFails(bool wrongToken, string outcome)
    {
        var url = await UploadAvatarAsync();
        Assert.Contains("?token=", url);
        // The 7 is the length of ?token=, so the address is kept up to and including the equals
        // sign and only the token changes.
        if (wrongToken) url = url[..(url.IndexOf("?token=", StringComparison.Ordinal) + 7)] + "not-the-token";
        var image = Widgets.Image(_ui.Root, "Avatar", Color.White);
        var events = new List<string>();
        ImageCache.get().load(url).setFadeTime(0).into(image)
            .withLoadedAction(() => events.Add("loaded"))
            .withErrorAction(message => events.Add("error " + message))
            .withEndAction(() => events.Add("end"))
            .start();

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!events.Contains("end"))
        {
            Assert.True(DateTime.UtcNow < deadline, "The request did not end.");
            _ui.Host.Step();
            // Awaiting gives the thread back, so the download can progress between frames.
            await Task.Delay(2);
        }

        Assert.Equal([outcome, "end"], events);
        (int, int)? size = image.Sprite is { } sprite ? (sprite.Texture.Width, sprite.Texture.Height) : null;
        // The size is that of the uploaded picture, 6 by 4; with the wrong token there is no
        // sprite and both sides are null.
        Assert.Equal(wrongToken ? null : (6, 4), size);
        // A refused download must leave no file behind, and a missing folder counts as zero files.
        Assert.Equal(wrongToken ? 0 : 1, Directory.Exists(ImageCache.filePath) ? Directory.GetFiles(ImageCache.filePath).Length : 0);
    }
}
