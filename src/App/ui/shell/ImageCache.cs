using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Net;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// Loads a picture from a web address into an image, keeping the downloaded file in the data folder's "ImageCache"
/// folder (named by the upper-case hex MD5 of the address) so that later requests are served from disk. A request is
/// built with <see cref="get"/>, a chain of builder calls and <see cref="start"/>; it lives on its own object, which
/// removes itself 0.5 s after the request finished. Overlapping requests for one address share one download.
/// Only http and https addresses of the back end's host or of the hosts in the "imageCacheHosts" setting are fetched;
/// downloads are capped in size and time. A file is decoded once while its picture is kept: the images showing it share
/// one texture, which the engine's picture cache unloads once the last of them let go and its idle budget is passed.
/// Addresses reach the log without their query (download links carry access tokens there). Main thread only.
/// </summary>
/// <example><code>
/// ImageCache.get().load(url).setFadeTime(0).into(avatarImage).start();
/// </code></example>
public sealed class ImageCache : Component
{
    public const string ObjectName = "ImageCache";
    // The folder on disk; the cache's object name reads alike.
    public const string FolderName = "ImageCache";

    /// <summary>Governs the log lines of <see cref="ClearCache"/> and <see cref="ClearAllCachedFiles"/>.</summary>
    public const bool ENABLE_GLOBAL_LOGS = true;

    /// <summary>The largest picture file downloaded.</summary>
    public const long MaxDownloadBytes = 10L * 1024 * 1024;

    /// <summary>How long one download may take, from sending to the last byte.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    private const float DESTROY_DELAY_SECONDS = 0.5f;

    // File name to the request downloading that file: at most one download per file. Main thread only, so unlocked.
    private static readonly Dictionary<string, ImageCache> _underProcessImageCachees = new(StringComparer.Ordinal);

    private bool _enableLog;
    private float _fadeTime = 1f;
    private bool _cached = true;
    private RendererType _rendererType = RendererType.none;
    private GameObject? _targetObj;
    private Graphic? _target;
    private string? _url;
    private Texture2D? _loadingPlaceholder;
    private Texture2D? _errorPlaceholder;
    private Action? _onStartAction;
    private Action? _onDownloadedAction;
    private Action? _onLoadedAction;
    private Action? _onEndAction;
    private Action<int>? _onDownloadProgressChange;
    private Action<string>? _onErrorAction;
    private string _uniqueHash = "";
    private int _progress;

    // Requests that started while this one downloads their file; answered, in order, when the download ends.
    private readonly List<ImageCache> _waiters = new();
    private DownloadRequest? _download;
    private bool _finished;

    /// <summary>The cache folder: the data folder followed by "/ImageCache/".</summary>
    public static string filePath => Path.Combine(Application.DataPath, FolderName) + Path.DirectorySeparatorChar;

    /// <summary>The hosts pictures may come from: the back end's and those of the "imageCacheHosts" setting, lower case.</summary>
    public static IReadOnlyCollection<string> AllowedHosts
    {
        get
        {
            var hosts = new HashSet<string>(StringComparer.Ordinal);
            if (BackendConnection.BaseUrl is { } backend) hosts.Add(NormalizeHost(backend.IdnHost));
            foreach (var host in AppSettings.Registered.ImageCacheHosts.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                hosts.Add(NormalizeHost(host));
            return hosts;
        }
    }

    /// <summary>The last reported download percent.</summary>
    public int Progress => _progress;

    // ---- builder --------------------------------------------------------------------------------------------------

    /// <summary>A new request on its own object named "ImageCache".</summary>
    public static ImageCache get() => new GameObject(ObjectName).AddComponent<ImageCache>();

    public ImageCache load(string url)
    {
        _url = url;
        Log("[ImageCache] Url set : " + DescribeUrl(url));
        return this;
    }

    public ImageCache setFadeTime(float fadeTime)
    {
        _fadeTime = fadeTime;
        Log("[ImageCache] Fading time set : " + fadeTime.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>False deletes the file when the request finishes.</summary>
    public ImageCache setCached(bool cached)
    {
        _cached = cached;
        Log("[ImageCache] Cache enabled : " + cached);
        return this;
    }

    public ImageCache setEnableLog(bool enableLog)
    {
        _enableLog = enableLog;
        if (enableLog) Log("[ImageCache] Logging enabled : " + enableLog);
        return this;
    }

    public ImageCache setLoadingPlaceholder(Texture2D placeholder)
    {
        _loadingPlaceholder = placeholder;
        Log("[ImageCache] Loading placeholder has been set.");
        return this;
    }

    public ImageCache setErrorPlaceholder(Texture2D placeholder)
    {
        _errorPlaceholder = placeholder;
        Log("[ImageCache] Error placeholder has been set.");
        return this;
    }

    /// <summary>The picture becomes the image's sprite (circle images included: the toolkit draws them as images).</summary>
    public ImageCache into(Image image)
    {
        SetTarget(image, RendererType.uiImage);
        Log("[ImageCache] Target as UIImage set : " + image);
        return this;
    }

    /// <summary>The picture becomes the raw image's texture.</summary>
    public ImageCache into(RawImage renderer)
    {
        SetTarget(renderer, RendererType.renderer);
        Log("[ImageCache] Target as Renderer set : " + renderer);
        return this;
    }

    public ImageCache withStartAction(Action action)
    {
        _onStartAction = action;
        Log("[ImageCache] On start action set : " + action);
        return this;
    }

    public ImageCache withDownloadedAction(Action action)
    {
        _onDownloadedAction = action;
        Log("[ImageCache] On downloaded action set : " + action);
        return this;
    }

    public ImageCache withDownloadProgressChangedAction(Action<int> action)
    {
        _onDownloadProgressChange = action;
        Log("[ImageCache] On download progress changed action set : " + action);
        return this;
    }

    public ImageCache withLoadedAction(Action action)
    {
        _onLoadedAction = action;
        Log("[ImageCache] On loaded action set : " + action);
        return this;
    }

    public ImageCache withErrorAction(Action<string> action)
    {
        _onErrorAction = action;
        Log("[ImageCache] On error action set : " + action);
        return this;
    }

    public ImageCache withEndAction(Action action)
    {
        _onEndAction = action;
        Log("[ImageCache] On end action set : " + action);
        return this;
    }

    private void SetTarget(Graphic target, RendererType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        _targetObj = target.GameObject;
        _rendererType = type;
    }

    // ---- running --------------------------------------------------------------------------------------------------

    /// <summary>Runs the request: from disk when the file is there, else after one shared download.</summary>
    public void start()
    {
        if (string.IsNullOrEmpty(_url))
        {
            error("Url has not been set. Use 'load' funtion to set image url.");
            return;
        }
        Uri uri;
        try
        {
            uri = new Uri(_url, UriKind.Absolute);
        }
        catch (UriFormatException e)
        {
            error("Url is not correct." + e.Message);
            return;
        }
        // Addresses come from profiles and server documents: nothing but our own picture hosts is fetched.
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error("Url is not correct. Only http and https addresses are loaded.");
            return;
        }
        if (!AllowedHosts.Contains(NormalizeHost(uri.IdnHost)))
        {
            error("Url is not correct. The host is not an allowed picture host.");
            return;
        }
        _url = uri.AbsoluteUri;
        if (_rendererType == RendererType.none || !TargetExists())
        {
            error("Target has not been set. Use 'into' function to set target component.");
            return;
        }

        Log("[ImageCache] Start Working.");
        if (_loadingPlaceholder != null) SetLoadingImage();
        Run(_onStartAction);

        try
        {
            Directory.CreateDirectory(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error("Error while downloading the image : " + e.Message);
            return;
        }
        _uniqueHash = CreateMD5(_url);

        if (_underProcessImageCachees.TryGetValue(_uniqueHash, out var downloading))
        {
            if (!downloading.IsDestroyed && downloading != this)
            {
                downloading._waiters.Add(this);
                return;
            }
            _underProcessImageCachees.Remove(_uniqueHash);
        }
        if (File.Exists(CachedFile))
        {
            Run(_onDownloadedAction);
            loadSpriteToImage();
            return;
        }
        _underProcessImageCachees[_uniqueHash] = this;
        StopAllCoroutines();
        StartCoroutine(Downloader());
    }

    private string CachedFile => Path.Combine(filePath, _uniqueHash);

    private IEnumerator Downloader()
    {
        Log("[ImageCache] Download started.");
        var download = TrySend(out var failure);
        if (download == null)
        {
            AnswerWaiters();
            error("Error while downloading the image : " + failure);
            yield break;
        }
        _download = download;
        while (!download.IsDone)
        {
            _progress = (int)Math.Floor(download.DownloadProgress * 100);
            Run(_onDownloadProgressChange, _progress);
            Log("[ImageCache] Downloading progress : " + _progress + "%");
            yield return null;
        }
        _download = null;
        if (download.Result == DownloadResult.Success && download.Data != null) WriteCachedFile(download.Data);
        download.Dispose();
        // Every end of a download, failed ones too, frees the file for later requests and answers those that waited:
        // a failed download has written no file, so each of them reports the loading error.
        ReleaseDownload();
        Run(_onDownloadedAction);
        AnswerWaiters();
        loadSpriteToImage();
    }

    private DownloadRequest? TrySend(out string failure)
    {
        failure = "";
        try
        {
            var download = new DownloadRequest(_url!, "image/*", MaxDownloadBytes, DownloadTimeout);
            download.Send();
            return download;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            failure = e.Message;
            return null;
        }
    }

    private void WriteCachedFile(byte[] body)
    {
        try
        {
            // A temporary name first: a request that reads the folder never sees half a file.
            AtomicFile.WriteAllBytes(CachedFile, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("[ImageCache] Error while writing cached file: " + e.Message);
        }
    }

    private void ReleaseDownload()
    {
        if (_uniqueHash.Length > 0 && _underProcessImageCachees.TryGetValue(_uniqueHash, out var owner) && owner == this)
            _underProcessImageCachees.Remove(_uniqueHash);
    }

    private void AnswerWaiters()
    {
        ReleaseDownload();
        var waiters = _waiters.ToArray();
        _waiters.Clear();
        foreach (var waiter in waiters)
        {
            if (waiter.IsDestroyed) continue;
            Run(waiter._onDownloadedAction);
            waiter.loadSpriteToImage();
        }
    }

    private void loadSpriteToImage()
    {
        _progress = 100;
        Run(_onDownloadProgressChange, 100);
        Log("[ImageCache] Downloading progress : 100%");
        if (!File.Exists(CachedFile))
        {
            error("Loading image file has been failed.");
            return;
        }
        StopAllCoroutines();
        StartCoroutine(ImageLoader(null));
    }

    private IEnumerator ImageLoader(Texture2D? texture)
    {
        Log("[ImageCache] Start loading image.");
        if (texture == null && !TryReadCachedPicture(out texture))
        {
            // A body that is no picture would otherwise be served from disk, and fail, on every later request.
            DeleteCachedFile();
            error("Loading image file has been failed.");
            yield break;
        }
        if (TargetExists())
        {
            var graphic = _target!;
            PutOnTarget(texture!);
            if (_fadeTime > 0)
            {
                var targetAlpha = graphic.Color.A;
                graphic.Color = graphic.Color with { A = 0 };
                var startTime = Time.TimeSinceStart;
                var alpha = 0f;
                while (alpha < targetAlpha)
                {
                    yield return null;
                    var t = (float)Math.Clamp((Time.TimeSinceStart - startTime) / _fadeTime, 0, 1);
                    alpha = targetAlpha * t;
                    // A target that went away during the fade is left alone; the fade is still waited out.
                    if (TargetExists()) graphic.Color = graphic.Color with { A = alpha };
                    if (t >= 1) break;
                }
            }
        }
        Run(_onLoadedAction);
        Log("[ImageCache] Image has been loaded.");
        Finish();
    }

    // One texture per file, shared by every image showing it; the engine's picture cache unloads it when unused.
    private bool TryReadCachedPicture(out Texture2D? texture)
    {
        texture = Resources.Pictures.Get(_uniqueHash);
        if (texture != null) return true;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(CachedFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (!ImageCodec.TryDecode(bytes, out texture)) return false;
        texture!.Name = _uniqueHash;
        Resources.Pictures.Add(_uniqueHash, texture);
        return true;
    }

    private void SetLoadingImage()
    {
        if (TargetExists()) PutOnTarget(_loadingPlaceholder!);
    }

    private void PutOnTarget(Texture2D texture)
    {
        switch (_target)
        {
            case Image image:
                image.Sprite = Sprite.Create(texture);
                break;
            case RawImage raw:
                raw.Texture = texture;
                break;
        }
    }

    private bool TargetExists() => _target is { IsDestroyed: false } && _targetObj is { IsDestroyed: false };

    private void error(string message)
    {
        LogError("[ImageCache] Error : " + message);
        Run(_onErrorAction, message);
        if (_errorPlaceholder != null && !IsDestroyed && GameObject.ActiveInHierarchy)
        {
            StartCoroutine(ImageLoader(_errorPlaceholder));
            return;
        }
        Finish();
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        Log("[ImageCache] Operation has been finished.");
        if (!_cached) DeleteCachedFile();
        Run(_onEndAction);
        if (!IsDestroyed) Destroy(GameObject, DESTROY_DELAY_SECONDS);
    }

    private void DeleteCachedFile()
    {
        if (_uniqueHash.Length == 0) return;
        // The next request reads the address anew, so its picture is not served from memory either.
        Resources.Pictures.Remove(_uniqueHash);
        try
        {
            File.Delete(CachedFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("[ImageCache] Error while removing cached file: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        // A request torn down mid-download (the scene closing) must not hold its file, or leave its waiters waiting.
        _download?.Dispose();
        _download = null;
        if (_waiters.Count > 0) AnswerWaiters();
        else ReleaseDownload();
    }

    // A throwing callback must not stop the request half-way: its file entry and its waiters depend on it ending.
    private static void Run(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Logger.LogError("[ImageCache] A callback threw: " + e.Message, e); }
    }

    private static void Run<T>(Action<T>? action, T value)
    {
        if (action == null) return;
        try { action(value); }
        catch (Exception e) { Logger.LogError("[ImageCache] A callback threw: " + e.Message, e); }
    }

    private void Log(string line)
    {
        if (_enableLog) Logger.LogEngine(line);
    }

    private void LogError(string line)
    {
        if (_enableLog) Logger.LogEngineError(line);
    }

    // ---- static operations ------------------------------------------------------------------------------------------

    /// <summary>The file name of an address: its MD5 (ASCII bytes, other characters as "?") as 32 upper-case hex digits.</summary>
    [SuppressMessage("Security", "CA5351:Do Not Use Broken Cryptographic Algorithms", Justification = "The cache's file names are the MD5 of the address, the cache's own format; no security rests on it.")]
    public static string CreateMD5(string input) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input ?? "")));

    /// <summary>Deletes the file of that address, normalised as a request does. Failures are only logged.</summary>
    public static void ClearCache(string url)
    {
        try
        {
            // Requests name their file after the normalised address, so the same form must be hashed here.
            var name = CreateMD5(Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : url ?? "");
            Resources.Pictures.Remove(name);
            File.Delete(Path.Combine(filePath, name));
            if (ENABLE_GLOBAL_LOGS) Logger.LogEngine("[ImageCache] Cached file has been cleared: " + DescribeUrl(url));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (ENABLE_GLOBAL_LOGS) Logger.LogEngineError("[ImageCache] Error while removing cached file: " + e.Message);
        }
    }

    /// <summary>Deletes the cache folder with everything in it. Failures are only logged.</summary>
    public static void ClearAllCachedFiles()
    {
        try
        {
            var folder = filePath;
            Resources.Pictures.Clear();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            if (ENABLE_GLOBAL_LOGS) Logger.LogEngine("[ImageCache] All ImageCache cached files has been cleared.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (ENABLE_GLOBAL_LOGS) Logger.LogEngineError("[ImageCache] Error while removing cached file: " + e.Message);
        }
    }

    /// <summary>An address as it may be logged: scheme, host, port and path, without user info, query or fragment.</summary>
    public static string DescribeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        var cut = url.IndexOfAny(['?', '#']);
        return cut >= 0 ? url[..cut] : url;
    }

    private static string NormalizeHost(string host) => host.Trim().Trim('[', ']').TrimEnd('.').ToLowerInvariant();
}
