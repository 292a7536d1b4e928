// A component's download is ended by its destroy hook, which the engine runs for every component.
#pragma warning disable CA1001
using System.Numerics;
using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Net;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Platform.Web;

/// <summary>
/// The desktop's in-app web view: a panel laid over a reference rectangle that shows a page's readable text in a
/// literal scrolling label. It fetches only http and https addresses on the one allowed host, at most
/// <see cref="MaxBytes"/> within <see cref="Timeout"/>, on a worker thread; it follows no links, runs nothing and
/// loads nothing the page names. While loading it shows its own spinner; a failure shows <see cref="FailureText"/>.
/// Show and hide fade its alpha. Being a child of its screen, it hides whenever the screen does. Main thread only.
/// </summary>
public sealed class DesktopWebView : Component, IWebView
{
    public const string FailureText = "This page could not be loaded.";
    public const long MaxBytes = 1024 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private CanvasGroup? _group;
    private Label? _text;
    private ScrollRect? _scroll;
    private Image? _spinner;
    private TenvoraZuvo.Platform.Tween.Tween? _spin;
    private TenvoraZuvo.Platform.Tween.Tween? _fade;
    private DownloadRequest? _download;

    /// <summary>The base address whose host (and only that host) pages may come from; none refuses every address.</summary>
    public string AllowedBaseUrl { get; set; } = "";

    /// <summary>Whether the view shows its own spinner while a page loads.</summary>
    public bool ShowSpinnerWhileLoading { get; set; }

    /// <summary>The text shown: the page's, the failure line, or "" before the first load.</summary>
    public string Text => _text?.Text ?? "";

    public bool IsLoading => _download != null;

    public bool IsSpinning => _spinner is { GameObject.ActiveSelf: true };

    /// <summary>The alpha of the whole view (0 hidden, 1 shown).</summary>
    public float Alpha => _group?.Alpha ?? 0;

    /// <summary>Never raised: the desktop view follows no navigation, so no scheme message arises.</summary>
    public event Action<IWebView, WebViewMessage>? MessageReceived
    {
        add { }
        remove { }
    }

    public event Action<IWebView, int, string>? PageErrorReceived;

    /// <summary>Makes a web view object named <paramref name="name"/> under <paramref name="parent"/>, hidden.</summary>
    public static DesktopWebView Create(GameObject parent, string name)
    {
        var go = new GameObject(name, parent, active: false);
        go.GetOrAddRectTransform().Stretch();
        var view = go.AddComponent<DesktopWebView>();
        view.Build();
        go.SetActive(true);
        return view;
    }

    private void Build()
    {
        var root = GameObject;
        _group = root.AddComponent<CanvasGroup>();
        _group.Alpha = 0;
        _group.BlocksRaycasts = false;
        Widgets.Image(root, "Page", Color.White, ImageShape.RoundedRectangle, 24).RectTransform.Stretch();
        _scroll = Widgets.ScrollView(root, "Scroll");
        _scroll.GameObject.GetOrAddRectTransform().Stretch(32, 32, 32, 32);
        _scroll.Horizontal = false;
        _text = Widgets.Label(_scroll.Content!.GameObject, "Text", "", 38, Alignment.UpperLeft, Widgets.Dark, literal: true);
        // The content's layout gives the text its wrapped height, so a long page scrolls.
        _text.WordWrap = true;
        _spinner = Widgets.Image(root, "Spinner", Widgets.Accent, ImageShape.Circle);
        _spinner.RectTransform.PinAt(0.5f, 0.5f).Sized(90, 90);
        var notch = Widgets.Image(_spinner.GameObject, "Notch", Color.White, ImageShape.Circle);
        notch.RectTransform.PinAt(0.5f, 1).Sized(26, 26).At(0, -16);
        _spinner.GameObject.SetActive(false);
    }

    /// <summary>Lays the view over <paramref name="reference"/>: it becomes that rectangle's child and fills it.</summary>
    public void SetReferenceRect(RectTransform reference)
    {
        GameObject.SetParent(reference.GameObject);
        GameObject.GetOrAddRectTransform().Stretch();
    }

    public void SetFrame(float x, float y, float width, float height) =>
        GameObject.GetOrAddRectTransform().AnchorAt(0, 1).WithPivot(0, 1).Sized(width, height).At(x, -y);

    /// <summary>No address is ever navigated to from the page, so no scheme is ever reported.</summary>
    public void AddUrlScheme(string scheme)
    {
    }

    /// <summary>Fetches <paramref name="url"/> when it is allowed; anything else shows the failure line at once.</summary>
    public void Load(string url)
    {
        Stop();
        if (_text != null) _text.Text = "";
        if (!IsAllowed(url, out var reason))
        {
            EngineLog.Warning("[WebView] refused: " + reason);
            Fail(-1, reason);
            return;
        }
        try
        {
            _download = new DownloadRequest(url, "text/html, text/plain", MaxBytes, Timeout);
            _download.Send();
        }
        catch (ArgumentException e)
        {
            _download = null;
            Fail(-1, e.Message);
            return;
        }
        if (ShowSpinnerWhileLoading) StartSpinner();
    }

    /// <summary>An http(s) address on the allowed host; the reason otherwise (naming scheme and host only).</summary>
    public bool IsAllowed(string url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            reason = "not an http or https address";
            return false;
        }
        if (!Uri.TryCreate(AllowedBaseUrl, UriKind.Absolute, out var allowed)
            || !string.Equals(uri.Host, allowed.Host, StringComparison.OrdinalIgnoreCase) || uri.Port != allowed.Port)
        {
            reason = "host " + uri.Scheme + "://" + uri.Authority + " is not the web site's";
            return false;
        }
        reason = "";
        return true;
    }

    protected override void Update()
    {
        var download = _download;
        if (download is not { IsDone: true }) return;
        _download = null;
        StopSpinner();
        if (download.Result == DownloadResult.Success && download.Data is { } data)
        {
            if (_text != null) _text.Text = HtmlText.ToPlainText(Encoding.UTF8.GetString(data));
            if (_scroll != null) _scroll.VerticalNormalizedPosition = 1;
        }
        else
        {
            Fail((int)download.ResponseCode, download.Result == DownloadResult.ProtocolError ? "status " + download.ResponseCode : "connection error");
        }
        download.Dispose();
    }

    private void Fail(int code, string message)
    {
        StopSpinner();
        if (_text != null) _text.Text = FailureText;
        PageErrorReceived?.Invoke(this, code, message);
    }

    public void Show(float duration) => Show(false, null, duration);

    /// <summary>Fades the view in over <paramref name="duration"/> seconds; the fade and edge flags change nothing on the desktop.</summary>
    public void Show(bool fade, RectEdge? edge, float duration) => FadeTo(1, duration);

    public void Hide(float duration) => Hide(false, null, duration);

    /// <summary>Fades the view out over <paramref name="duration"/> seconds.</summary>
    public void Hide(bool fade, RectEdge? edge, float duration) => FadeTo(0, duration);

    private void FadeTo(float alpha, float duration)
    {
        if (_group == null) return;
        _fade?.Kill();
        _group.BlocksRaycasts = alpha > 0;
        _fade = duration > 0 ? _group.TweenAlpha(alpha, duration).SetEase(Ease.Linear) : null;
        if (_fade == null) _group.Alpha = alpha;
    }

    public void Stop()
    {
        _download?.Dispose();
        _download = null;
        StopSpinner();
    }

    public void Destroy() => EngineObject.Destroy(GameObject);

    private void StartSpinner()
    {
        if (_spinner == null) return;
        _spinner.GameObject.SetActive(true);
        _spin?.Kill();
        _spin = _spinner.RectTransform.TweenRotateZ(-360, 1f).SetRelative().SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
    }

    private void StopSpinner()
    {
        _spin?.Kill();
        _spin = null;
        _spinner?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Stop();
        _fade?.Kill();
    }
}
