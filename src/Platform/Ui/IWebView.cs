namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// An in-app web view over the app: a frame, URL schemes whose navigations are reported as messages instead of
/// loaded, message and page-error events, load, show and hide with a duration, stop and destroy. Main thread only.
/// </summary>
public interface IWebView
{
    void SetFrame(float x, float y, float width, float height);

    /// <summary>Navigations to <paramref name="scheme"/> are reported through <see cref="MessageReceived"/> and not loaded.</summary>
    void AddUrlScheme(string scheme);

    event Action<IWebView, WebViewMessage>? MessageReceived;

    /// <summary>A page failed to load: the error code and message.</summary>
    event Action<IWebView, int, string>? PageErrorReceived;

    void Load(string url);

    void Show(float duration);

    void Hide(float duration);

    void Stop();

    void Destroy();
}
