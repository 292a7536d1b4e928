using System.Net.Http.Json;
using System.Numerics;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.App.Chat;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene (<c>--smoke-chat</c>) that shows the chat kit at work until the chat window exists: it signs in
/// (the saved sign-in, or <c>--dev-user NAME</c> through the development route), opens the kit, subscribes "global"
/// on every resync and shows the status and the last 10 messages as literal text. Enter publishes the typed line.
/// With <c>--smoke-chat-picture</c>, once it is connected with a message shown and has settled, it saves
/// <see cref="PictureFileName"/> in the data folder and quits.
/// </summary>
public sealed class ChatSmokeScene : Component, IDrawable, IDisposable
{
    public const string Argument = "--smoke-chat";
    public const string PictureArgument = "--smoke-chat-picture";
    public const int ShownMessages = 10;

    /// <summary>The picture the scene saves in the data folder with <see cref="PictureArgument"/>.</summary>
    public const string PictureFileName = "chat.png";

    /// <summary>The line the scene logs once its picture is saved.</summary>
    public const string SavedLine = "Chat smoke: connected, with messages, in the saved picture.";

    private static readonly Color _background = Color.FromBytes(0x1E, 0x1E, 0x2E);

    private readonly List<VocoraChannelMessage> _messages = new();
    private VocoraClient? _client;
    private string _userId = "";
    private string _input = "";
    private SettledPicture? _picture;

    /// <summary>The status line: "Connecting…", "Connected", "Disconnected: " + reason, or "Sign in first".</summary>
    public string Status { get; private set; } = "Connecting…";

    /// <summary>The development user to sign in as when nobody is signed in; set by the program from its arguments.</summary>
    public string? DevUser { get; set; }

    public IReadOnlyList<VocoraChannelMessage> Messages => _messages;

    /// <summary>Adds the scene to <paramref name="root"/>; with <paramref name="picture"/> it saves its picture once connected and quits.</summary>
    public static void Attach(GameObject root, string? devUser, bool picture)
    {
        var scene = root.AddComponent<ChatSmokeScene>();
        scene.DevUser = devUser;
        if (picture) scene._picture = SettledPicture.InDataFolder(PictureFileName, SavedLine);
    }

    protected override void Start() => _ = RunAsync();

    private async Task RunAsync()
    {
        // The connection is made after the first frame: the platform client exists once it is.
        await BackendConnection.Ready;
        var app = BackendApp.DefaultInstance;
        if (app is null)
        {
            Status = "Sign in first";
            return;
        }
        if (app.Auth.CurrentUser is null && DevUser is { Length: > 0 } devUser)
        {
            var (signedIn, failure) = await DevUserSignIn.SignInAsync(devUser);
            // The test user gets a nick as the development sign-in gives one, so its lines read "NAME: text".
            if (signedIn is null) Logger.LogEngineWarning("Chat smoke scene: " + failure + ".");
            else await DevUserSignIn.CompleteProfileAsync(signedIn, devUser);
        }
        if (app.Auth.CurrentUser is not { } user)
        {
            Status = "Sign in first";
            return;
        }
        _userId = user.UserId;
        var settings = new ChatClientSettings(AppSettings.Registered);
        var endpointUrl = settings.EndpointFor(BackendConnection.BaseUrl);
        var options = endpointUrl is null ? null : await new ChatEndpoint(endpointUrl).ResolveAsync(new PlatformIdTokenSource(app.Auth));
        if (options is null)
        {
            Status = "Disconnected: no chat endpoint";
            return;
        }
        try
        {
            _client = new VocoraClient(settings.AppId, settings.AppSecret, options);
        }
        catch (VocoraException e)
        {
            Status = "Disconnected: " + e.Reason;
            return;
        }
        var listener = _client.Chat.Listener;
        listener.OnConnected += _ => Resync();
        listener.OnDisconnected += e => Status = "Disconnected: " + (e?.Reason ?? "closed");
        listener.OnMessagePublished += message =>
        {
            if (message.To != Wire.ChatWire.GlobalChannel) return;
            _messages.Add(message);
            Trim();
        };
        _client.Open(_userId, VocoraLanguageCodes.English, VocoraServices.All, e =>
        {
            if (e is not null) Status = "Disconnected: " + e.Reason;
        });
    }

    private void Resync()
    {
        Status = "Connected";
        var chat = _client!.Chat;
        chat.Subscribe(Wire.ChatWire.GlobalChannel, e =>
        {
            if (e is not null) VocoraLogger.W("Chat smoke scene: subscribe failed: " + e.Reason);
        });
        chat.QueryLatest(Wire.ChatWire.GlobalChannel, ShownMessages, (latest, e) =>
        {
            if (latest is null) return;
            foreach (var message in latest.Where(m => _messages.All(known => known.Id != m.Id))) _messages.Add(message);
            Trim();
        });
    }

    private void Trim()
    {
        _messages.Sort((a, b) => a.Id.CompareTo(b.Id));
        if (_messages.Count > ShownMessages) _messages.RemoveRange(0, _messages.Count - ShownMessages);
    }

    protected override void Update()
    {
        _client?.Update();
        _picture?.Step(Status == "Connected" && _messages.Count > 0);
        _input += Input.TypedText;
        if (Input.GetKeyDown(Key.Backspace) && _input.Length > 0) _input = _input[..^1];
        if (Input.GetKeyDown(Key.Enter) && _input.Trim().Length > 0 && _client?.State == VocoraClientState.Opened)
        {
            var data = new Dictionary<string, string>
            {
                ["clientId"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["avatar"] = "",
            };
            string body = _input;
            _input = "";
            _client.Chat.PublishMessage(Wire.ChatWire.GlobalChannel, "", body, VocoraLanguageCodes.English.Code, data, false, true, true, e =>
            {
                if (e is not null) VocoraLogger.W("Chat smoke scene: publish failed: " + e.Reason);
            });
        }
    }

    protected override void OnDestroy()
    {
        // The connections go once the close has flushed what it sends.
        var client = _client;
        client?.Close(_ => client.Dispose());
    }

    /// <summary>Drops the chat client's connections at once, without closing it first.</summary>
    public void Dispose() => _client?.Dispose();

    // Bodies and nicks are drawn as plain text, never as rich text.
    public void Draw(DrawList list)
    {
        list.ClearColor = _background;
        float size = Math.Max(14f, Screen.Height / 40f);
        float y = size;
        list.DrawText(Status, new Vector2(size, y), size, Status == "Connected" ? Color.FromBytes(0x7C, 0xE3, 0x8B) : Color.FromBytes(0xFF, 0xB3, 0x2E));
        foreach (var message in _messages)
        {
            y += size * 1.5f;
            list.DrawText((message.Nick ?? "") + ": " + message.Body, new Vector2(size, y), size, Color.White);
        }
        list.DrawText("> " + _input, new Vector2(size, Screen.Height - size * 2f), size, Color.White);
    }
}
