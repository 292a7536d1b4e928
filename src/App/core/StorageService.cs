using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Uploads JPEG pictures to the back end's file storage and answers the picture's download URL: the signed-in user's
/// avatar and the two identity-card pictures of a reward claim. Every upload that was asked for calls back exactly once,
/// on the main thread in a later frame, with the URL or with the empty text on any failure. It never downloads, lists
/// or deletes.
/// </summary>
public class StorageService : Component
{
    public const string AvatarFileName = "avatar.jpg";
    public const string CardFrontFileName = "cnicImgFront.jpg";
    public const string CardBackFileName = "cnicImgBack.jpg";

    private IStorageClient? _storage;

    // The avatar object of the signed-in user; null before Initialize and after Release.
    private string? _imgRef;

    /// <summary>The storage client; the platform's default one unless a test sets another.</summary>
    internal IStorageClient? Storage
    {
        get => _storage;
        set => _storage = value;
    }

    /// <summary>The avatar object path, or null when no user is set up.</summary>
    internal string? AvatarPath => _imgRef;

    protected override void Awake() => _storage = StorageClient.DefaultInstance;

    protected override void OnDestroy()
    {
        Release();
        _storage = null;
    }

    /// <summary>Sets up the avatar object "users/{userId}/avatar.jpg" of the signed-in user.</summary>
    public void Initialize(string userId) => _imgRef = "users/" + userId + "/" + AvatarFileName;

    /// <summary>Forgets the avatar object; avatar uploads answer the empty text until the next <see cref="Initialize"/>.</summary>
    public virtual void Release() => _imgRef = null;

    /// <summary>Uploads the avatar, replacing the earlier one.</summary>
    public void UploadProfilePicture(byte[] imageData, Action<string>? callback)
    {
        var path = _imgRef;
        if (path == null)
        {
            // Answered rather than dropped: a screen waiting behind a spinner would otherwise wait for ever.
            MainThread.Post(() => callback?.Invoke(""));
            return;
        }
        Upload(path, imageData, callback);
    }

    /// <summary>Uploads the front picture of the identity card for the reward.</summary>
    public void UploadCardFront(string rewardId, byte[] imageData, Action<string>? callback) =>
        Upload("rewards/" + rewardId + "/" + CardFrontFileName, imageData, callback);

    /// <summary>Uploads the back picture of the identity card for the reward.</summary>
    public void UploadCardBack(string rewardId, byte[] imageData, Action<string>? callback) =>
        Upload("rewards/" + rewardId + "/" + CardBackFileName, imageData, callback);

    private void Upload(string path, byte[] imageData, Action<string>? callback)
    {
        var client = _storage;
        if (client == null || imageData == null)
        {
            MainThread.Post(() => callback?.Invoke(""));
            return;
        }
        _ = UploadAsync(client, path, imageData, callback);
    }

    // The callback gets the download address, or the empty text when the upload or the address failed.
    private static async Task UploadAsync(IStorageClient client, string path, byte[] imageData, Action<string>? callback)
    {
        var text = "";
        try
        {
            await client.PutBytesAsync(path, imageData).ConfigureAwait(false);
            text = (await client.GetDownloadUrlAsync(path).ConfigureAwait(false)).AbsoluteUri;
        }
        catch (Exception e)
        {
            // Any failure of either step, of whatever kind, answers the empty text.
            Logger.LogWarning("StorageService: the picture was not stored: " + e.Message, e);
            text = "";
        }
        // Called directly: an exception of the callback reaches the dispatcher, which logs it.
        MainThread.Post(() => callback?.Invoke(text));
    }
}
