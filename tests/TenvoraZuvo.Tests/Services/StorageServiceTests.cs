using System.Net;
using System.Net.Http.Headers;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Services;

/// <summary>Picture uploads: the download URLs they answer, the owners the back end lets write and read, and the failure answers.</summary>
[Collection(BackendCollection.Name)]
public sealed class StorageServiceTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly AppBackendHost _app;
    private readonly StorageService _storage;
    /// <summary>
    /// "st-" and ten hex digits. Documents and pictures are stored under names containing this id,
    /// so tests on the shared server do not meet each other's data.
    /// </summary>
    private readonly string _userId = "st-" + Guid.NewGuid().ToString("N")[..10];
    private readonly HttpClient _http;

    public StorageServiceTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _app = new AppBackendHost(fixture.Server, Path.Combine(fixture.Root, _userId), _userId);
        ServiceProvider.Register<StorageService>();
        _storage = ServiceProvider.Get<StorageService>()!;
        // The base address completes relative paths such as "storage/o/...", while a full download
        // URL passed to the client is used as it is.
        _http = new HttpClient { BaseAddress = fixture.Server.BaseUrl };
    }

    public void Dispose()
    {
        _http.Dispose();
        _app.Dispose();
    }

    // A real JPEG of one flat grey block, padded after its end marker to at least the length asked for.
    private static byte[] Jpeg(byte fill, int length = 64)
    {
        var picture = TenvoraZuvo.Dev.Smoke.BlockJpeg.Encode(1, 1, (_, _) => (fill, fill, fill));
        return picture.Length >= length ? picture : [.. picture, .. new byte[length - picture.Length]];
    }

    // The start of a JPEG (start of image, an APP0 marker) in front of a body that is no JPEG at all.
    private static byte[] JpegStartOnly() => [0xFF, 0xD8, 0xFF, 0xE0, .. "<html><script>alert(1)</script></html>"u8.ToArray(), 0xFF, 0xD9];

    /// <summary>
    /// Runs one upload and returns its answer. The callback must not run inside the call, must run
    /// on the main thread and must run once; the three extra frames would reveal a repeat.
    /// </summary>
    private string Upload(Action<Action<string>> start)
    {
        string? url = null;
        int calls = 0;
        bool onMain = false;
        start(answer =>
        {
            calls++;
            url = answer;
            onMain = MainThread.IsCurrent;
        });
        Assert.Equal(0, calls);
        _app.StepUntil(() => calls > 0, "the upload's answer");
        _app.Host.Step(3);
        Assert.Equal(1, calls);
        Assert.True(onMain);
        return url!;
    }

    /// <summary>
    /// Exchanges a custom token for an ID token at the server itself, so a test can act as another
    /// user without changing who is signed in to the app.
    /// </summary>
    private string IdTokenOf(string userId) =>
        _fixture.Server.Tokens.SignInWithCustomToken(_fixture.Server.Tokens.CreateCustomToken(userId))!.IdToken;

    /// <summary>
    /// Sends directly to the back end and returns the status, or 0 if the connection broke before
    /// an answer could be read. A null body sends no content and a null bearer sends the request
    /// without a user.
    /// </summary>
    private HttpStatusCode Send(HttpMethod method, string path, byte[]? body, string? bearer)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new ByteArrayContent(body);
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        try
        {
            using var response = _http.Send(request);
            // Every storage answer, refusals included, keeps the browser from guessing another content type.
            Assert.Equal(["nosniff"], response.Headers.GetValues("X-Content-Type-Options"));
            return response.StatusCode;
        }
        catch (HttpRequestException)
        {
            // The back end answered and closed before the whole body was sent (an oversized upload).
            return 0;
        }
    }

    [Fact]
    public void AnAvatarUploadAnswersAUrlThatServesTheBytesAndANewUrlOnEveryOverwrite()
    {
        _storage.Initialize(_userId);

        var first = Upload(cb => _storage.UploadProfilePicture(Jpeg(1), cb));
        // The same object is written a second time. Its path stays the same, so the token in the
        // query is what makes the URL new.
        var second = Upload(cb => _storage.UploadProfilePicture(Jpeg(2), cb));

        Assert.StartsWith(_fixture.Server.BaseUrl + "storage/o/users/" + _userId + "/avatar.jpg?token=", first);
        Assert.NotEqual(first, second);
        using (var served = _http.Send(new HttpRequestMessage(HttpMethod.Get, second)))
        {
            Assert.Equal(HttpStatusCode.OK, served.StatusCode);
            Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
            Assert.Equal(["nosniff"], served.Headers.GetValues("X-Content-Type-Options"));
            using var bytes = new MemoryStream();
            served.Content.ReadAsStream().CopyTo(bytes);
            Assert.Equal(Jpeg(2), bytes.ToArray());
        }
        // The old address no longer serves anything, so no cache can show the old picture under it as current.
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, first, null, null));
    }

    [Fact]
    public void AvatarUploadsWithoutAUserAnswerTheEmptyTextWhileCardUploadsStillWork()
    {
        var rewardId = "rw-" + _userId;
        // The back end accepts a card picture for a reward that belongs to the caller and is still
        // unclaimed, so such a document must exist before the upload.
        _fixture.Server.Documents.Set("rewards/" + rewardId, new Dictionary<string, object?> { ["userId"] = _userId, ["rewardStatus"] = "NONE" });

        Assert.Equal("", Upload(cb => _storage.UploadProfilePicture(Jpeg(1), cb)));
        _storage.Initialize(_userId);
        // Release drops the user set one line earlier, so the service is back to answering avatar
        // uploads with the empty text.
        _storage.Release();
        Assert.Equal("", Upload(cb => _storage.UploadProfilePicture(Jpeg(1), cb)));
        // Card paths are built from the reward id and not from the user given to Initialize, so
        // these uploads succeed after Release. The back end still sees the app's signed-in user.
        var front = Upload(cb => _storage.UploadCardFront(rewardId, Jpeg(3), cb));
        var back = Upload(cb => _storage.UploadCardBack(rewardId, Jpeg(4), cb));

        Assert.Contains("/rewards/" + rewardId + "/cnicImgFront.jpg?token=", front);
        Assert.Contains("/rewards/" + rewardId + "/cnicImgBack.jpg?token=", back);
    }

    /// <summary>
    /// Each row holds a label, a path with {me} and {other} to be filled in, the body to send and
    /// the expected status. The size row sends (8 &lt;&lt; 20) + 1 = 8,388,609 bytes, one more than
    /// 8 MiB. In the escaped row %2F stands for a slash, so the id would climb out of its folder if
    /// it were decoded and used as a path.
    /// </summary>
    public static TheoryData<string, string, Func<string, byte[]>, HttpStatusCode> Refusals => new()
    {
        { "another user's avatar", "users/{other}/avatar.jpg", _ => Jpeg(1), HttpStatusCode.Forbidden },
        { "not a JPEG", "users/{me}/avatar.jpg", _ => "GIF89a.........."u8.ToArray(), HttpStatusCode.BadRequest },
        { "a JPEG start before another body", "users/{me}/avatar.jpg", _ => JpegStartOnly(), HttpStatusCode.BadRequest },
        { "a card picture with a JPEG start only", "rewards/rw-mine-{me}/cnicImgFront.jpg", _ => JpegStartOnly(), HttpStatusCode.BadRequest },
        { "a card back with a JPEG start only", "rewards/rw-mine-{me}/cnicImgBack.jpg", _ => JpegStartOnly(), HttpStatusCode.BadRequest },
        { "larger than the cap", "users/{me}/avatar.jpg", _ => Jpeg(1, (8 << 20) + 1), HttpStatusCode.RequestEntityTooLarge },
        { "an object name outside the list", "users/{me}/other.jpg", _ => Jpeg(1), HttpStatusCode.BadRequest },
        { "an escaped separator in an id", "users/a%2F..%2F..%2Fkeys/avatar.jpg", _ => Jpeg(1), HttpStatusCode.BadRequest },
        { "a collection outside the list", "config/{me}/avatar.jpg", _ => Jpeg(1), HttpStatusCode.BadRequest },
        { "another user's reward", "rewards/rw-theirs-{me}/cnicImgFront.jpg", _ => Jpeg(1), HttpStatusCode.Forbidden },
        { "a reward already claimed", "rewards/rw-claimed-{me}/cnicImgBack.jpg", _ => Jpeg(1), HttpStatusCode.Forbidden },
        { "a reward that does not exist", "rewards/rw-none-{me}/cnicImgBack.jpg", _ => Jpeg(1), HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void TheBackEndRefusesUploadsOutsideTheCallersObjects(string what, string pathPattern, Func<string, byte[]> body, HttpStatusCode expected)
    {
        var other = "st-other-" + _userId;
        // Three rewards for the rows to aim at: one of another user, one of the caller already
        // past "NONE", and one the caller may write to. The "rw-none-" reward is deliberately not
        // created.
        _fixture.Server.Documents.Set("rewards/rw-theirs-" + _userId, new Dictionary<string, object?> { ["userId"] = other, ["rewardStatus"] = "NONE" });
        _fixture.Server.Documents.Set("rewards/rw-claimed-" + _userId, new Dictionary<string, object?> { ["userId"] = _userId, ["rewardStatus"] = "PENDING_APPROVAL" });
        _fixture.Server.Documents.Set("rewards/rw-mine-" + _userId, new Dictionary<string, object?> { ["userId"] = _userId, ["rewardStatus"] = "NONE" });
        // Filled in here because the row data is static and the user id differs for each test.
        var path = pathPattern.Replace("{me}", _userId).Replace("{other}", other);

        var status = Send(HttpMethod.Put, "storage/o/" + path, body(path), IdTokenOf(_userId));

        // Status 0 is accepted just for the two refusals that can come while the body is still
        // being sent. A row expecting Forbidden must receive exactly that.
        Assert.True(expected == status || (expected is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge && status == 0), what + ": " + status);
        // Nothing was stored for the caller.
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, "storage/url/users/" + _userId + "/avatar.jpg", null, IdTokenOf(_userId)));
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, "storage/url/rewards/rw-mine-" + _userId + "/cnicImgFront.jpg", null, IdTokenOf(_userId)));
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, "storage/url/rewards/rw-mine-" + _userId + "/cnicImgBack.jpg", null, IdTokenOf(_userId)));
        // Without a token the answer is Unauthorized and not Forbidden: no user is known, so
        // ownership does not come into it.
        Assert.Equal(HttpStatusCode.Unauthorized, Send(HttpMethod.Put, "storage/o/users/" + _userId + "/avatar.jpg", Jpeg(1), null));
        // Nothing was written outside the store's folder.
        Assert.False(File.Exists(Path.Combine(_fixture.Server.DataDirectory, "keys", "avatar.jpg")));
    }

    [Fact]
    public void CardUploadsAreRefusedWhileRedeemingIsSwitchedOff()
    {
        string rewardId = "rw-off-" + _userId;
        _fixture.Server.Documents.Set("rewards/" + rewardId, new Dictionary<string, object?> { ["userId"] = _userId, ["rewardStatus"] = "NONE" });
        // The switch lies in a document shared by the whole server. Its present content is kept so
        // that it can be put back, and null records that it did not exist.
        var feature = _fixture.Server.Documents.Get(Wire.Documents.FeatureConfigDocument.Path).Data;
        try
        {
            _fixture.Server.Documents.Merge(Wire.Documents.FeatureConfigDocument.Path, new Dictionary<string, object?>
            {
                ["redeem"] = new Dictionary<string, object?> { ["enabled"] = false, ["status"] = "closed" },
            });
            Assert.Equal(HttpStatusCode.Forbidden, Send(HttpMethod.Put, "storage/o/rewards/" + rewardId + "/cnicImgFront.jpg", Jpeg(2), IdTokenOf(_userId)));
        }
        finally
        {
            // Runs even if the assertion fails, so later tests do not find redeeming switched off.
            // A document that was absent is deleted again instead of being written empty.
            if (feature is null) _fixture.Server.Documents.Delete(Wire.Documents.FeatureConfigDocument.Path);
            else _fixture.Server.Documents.Set(Wire.Documents.FeatureConfigDocument.Path, feature);
        }
        // The same upload now succeeds, which shows that the switch caused the refusal and not the
        // reward or the picture.
        Assert.Equal(HttpStatusCode.OK, Send(HttpMethod.Put, "storage/o/rewards/" + rewardId + "/cnicImgFront.jpg", Jpeg(2), IdTokenOf(_userId)));
    }

    [Fact]
    public void CardPicturesAreServedOnlyToTheRewardsOwner()
    {
        var rewardId = "rw-read-" + _userId;
        _fixture.Server.Documents.Set("rewards/" + rewardId, new Dictionary<string, object?> { ["userId"] = _userId, ["rewardStatus"] = "NONE" });
        var url = Upload(cb => _storage.UploadCardFront(rewardId, Jpeg(5), cb));

        // The URL carries its download token, yet for card pictures that is not enough. Strangers
        // and callers without a user get NotFound, which does not reveal that the picture exists.
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, url, null, null));
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, url, null, IdTokenOf("st-stranger-" + _userId)));
        Assert.Equal(HttpStatusCode.OK, Send(HttpMethod.Get, url, null, IdTokenOf(_userId)));
        // Another user cannot even learn the address.
        Assert.Equal(HttpStatusCode.Forbidden, Send(HttpMethod.Get, "storage/url/rewards/" + rewardId + "/cnicImgFront.jpg", null, IdTokenOf("st-stranger-" + _userId)));
    }

    /// <summary>
    /// Lets either step of an upload fail by itself. Failures come back as faulted tasks and are
    /// not thrown from the call, and a successful URL simply contains the path it was asked for.
    /// </summary>
    private sealed class FailingStorage(bool putFails, bool urlFails) : IStorageClient
    {
        public Task PutBytesAsync(string path, byte[] bytes) => putFails
            ? Task.FromException(new StorageException(BackendErrorCode.Unavailable, "down"))
            : Task.CompletedTask;

        public Task<Uri> GetDownloadUrlAsync(string path) => urlFails
            ? Task.FromException<Uri>(new StorageException(BackendErrorCode.NotFound, "gone"))
            : Task.FromResult(new Uri("http://127.0.0.1/" + path));
    }

    /// <summary>
    /// The first row fails while storing the bytes, the second after storing, when the URL is
    /// fetched. In the third both steps work, and the URL shows the path built for user "u".
    /// </summary>
    [Theory]
    [InlineData(true, false, "")]
    [InlineData(false, true, "")]
    [InlineData(false, false, "http://127.0.0.1/users/u/avatar.jpg")]
    public void AFailedUploadOrAFailedUrlAnswersTheEmptyTextOnce(bool putFails, bool urlFails, string expected)
    {
        // Replaces the client behind the service, so the uploads in this test do not reach the
        // shared server.
        _storage.Storage = new FailingStorage(putFails, urlFails);
        _storage.Initialize("u");

        Assert.Equal(expected, Upload(cb => _storage.UploadProfilePicture(Jpeg(1), cb)));
    }
}
