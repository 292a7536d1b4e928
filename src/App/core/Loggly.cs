using System.Globalization;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Net;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The remote log forwarder, a component of the start-up scene: while enabled, every line <see cref="Logger"/> pushes is
/// posted to the log collector as a form (level, line, time, version, device model), one request per line, from the main
/// thread. A failed post is dropped silently; forwarding never throws into the code that logged. The collector's
/// address, customer token and source tag are configuration; the token is part of the address and never logged.
/// </summary>
public sealed class Loggly : Component
{
    /// <summary>How long one post may take.</summary>
    public const int TimeoutSeconds = 10;

    /// <summary>The level name of the last forwarded line.</summary>
    public string level = "";

    private WebRequestClient? _web;
    private bool _unconfiguredLogged;

    /// <summary>The web request client; made when first needed unless a test sets one.</summary>
    internal WebRequestClient? Web
    {
        get => _web;
        set => _web = value;
    }

    /// <summary>The settings that configure the collector, handed over by the program; without them the registered ones.</summary>
    public AppSettings? Settings { get; set; }

    /// <summary>The collector's input address, or null when none is configured or the back end is unknown.</summary>
    internal static string? InputUrl(AppSettings settings)
    {
        var token = settings.LogCollectorToken;
        var tag = settings.LogCollectorTag;
        var baseUrl = settings.LogCollectorBaseUrl;
        // By default the collector is the back end the app is connected to, over loopback.
        if (string.IsNullOrEmpty(baseUrl)) baseUrl = BackendConnection.BaseUrl?.AbsoluteUri ?? "";
        if (baseUrl.Length == 0 || token.Length == 0 || tag.Length == 0) return null;
        return baseUrl.TrimEnd('/') + "/inputs/" + Uri.EscapeDataString(token) + "/tag/" + Uri.EscapeDataString(tag);
    }

    protected override void OnEnable() => Logger.logMessageReceived += HandleLog;

    protected override void OnDisable() => Logger.logMessageReceived -= HandleLog;

    protected override void OnDestroy()
    {
        Logger.logMessageReceived -= HandleLog;
        _web?.Dispose();
        _web = null;
    }

    /// <summary>Forwards one pushed line; from a worker thread the post is handed to the main thread first.</summary>
    public void HandleLog(string line, LogType type)
    {
        try
        {
            var levelName = type.ToString();
            level = levelName;
            long timestamp = Common.Utils.UTCNow();
            if (!MainThread.IsCurrent)
            {
                MainThread.Post(() => Send(line, levelName, timestamp));
                return;
            }
            Send(line, levelName, timestamp);
        }
        catch (Exception e)
        {
            // An engine line, never pushed: a pushed line from here would come straight back.
            Logger.LogEngineWarning("Loggly could not forward a line (" + e.GetType().Name + ").");
        }
    }

    private void Send(string line, string levelName, long timestamp)
    {
        if (IsDestroyed) return;
        var url = InputUrl(Settings ?? AppSettings.Registered);
        if (url == null)
        {
            if (!_unconfiguredLogged) Logger.LogEngineWarning("Loggly: no log collector is configured; pushed lines stay local.");
            _unconfiguredLogged = true;
            return;
        }
        var fields = new List<KeyValuePair<string, string>>
        {
            new("LEVEL", levelName),
            new("Message", line),
            new("timestamp", timestamp.ToString(CultureInfo.InvariantCulture)),
            new("version", Constants.App.VERSION + "b" + Constants.App.BUILD.ToString(CultureInfo.InvariantCulture)),
            new("Device_Model", SystemInfo.DeviceModel),
        };
        _web ??= new WebRequestClient();
        // A failure (no connection, time-out, an error status) is dropped: no retry, no line.
        _web.PostForm(url, fields, TimeSpan.FromSeconds(TimeoutSeconds))
            .Then(response => Logger.LogEngine("Loggly " + response.StatusCode.ToString(CultureInfo.InvariantCulture)), _ => { });
    }
}
