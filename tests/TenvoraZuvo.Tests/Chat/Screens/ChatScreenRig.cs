using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Chat.Screens;

/// <summary>A clock with a fixed "now" and a fixed time zone (UTC+2, no daylight saving) for the kit's local times.</summary>
public sealed class ZonedClock(DateTimeOffset now) : TimeProvider
{
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => Zone;

    /// <summary>Milliseconds since 1970 of a local (UTC+2) date and time.</summary>
    public static long Local(int year, int month, int day, int hour = 12, int minute = 0) =>
        new DateTimeOffset(year, month, day, hour, minute, 0, TimeSpan.FromHours(2)).ToUnixTimeMilliseconds();
}

/// <summary>A zoned clock for the kit to be handed, and the culture (en-US) pinned for one test and restored.</summary>
public sealed class KitTimeScope : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public KitTimeScope(DateTimeOffset? now = null)
    {
        Clock = new ZonedClock(now ?? new DateTimeOffset(2026, 6, 16, 15, 0, 0, TimeSpan.FromHours(2)));
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public ZonedClock Clock { get; }

    public void Dispose() => CultureInfo.CurrentCulture = _culture;
}

/// <summary>
/// The app's frame with the chat window on a fake chat client: "ann" is signed in, connected, and "global" is
/// subscribed with the page the test gives. Messages of others come from "bob".
/// </summary>
public sealed class ChatScreenRig : IDisposable
{
    private readonly KitTimeScope _time;

    public ChatScreenRig(IEnumerable<VocoraChannelMessage>? globalPage = null, IEnumerable<UITemplate>? moreScreens = null)
    {
        _time = new KitTimeScope();
        Scope = new FakeChatScope(clock: _time.Clock);
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(ChatScreenTemplates.All());
        settings.ScreensToRegister.AddRange(moreScreens ?? []);
        Frame = settings.CreateUIInstance(true);
        // The chat takes the player's name from the user service and the team channels from the team table.
        Scope.Services.Register<FirestoreService>();
        Scope.Services.Register<UserService>();
        Scope.Services.Register<TeamsService>();
        Chat = Scope.Services.Register<ChatService>();
        Chat.Initialize("ann");
        Scope.Client.AnswerOpen();
        Scope.Connect();
        Scope.Chat.Answer("subscribe global");
        Scope.Chat.Answer("latest global 10", page: (globalPage ?? []).ToList());
        Host.Step();
    }

    public FakeChatScope Scope { get; }

    public ChatService Chat { get; }

    public UIFrame Frame { get; }

    public HeadlessHost Host => Scope.Services.Host;

    public ZonedClock Clock => _time.Clock;

    public ChatView Window => (ChatView)Frame.WindowLayer!.ScreensById["ChatView"];

    public VocoraChatView View => Window.chatView!;

    public VocoraMessagesView Messages => View.MessagesView!;

    public VocoraService Service => Scope.Service;

    public void Open()
    {
        Frame.OpenWindow("ChatView");
        Host.Step(3);
    }

    /// <summary>A message of another user pushed through the realtime listener.</summary>
    public void Push(VocoraChannelMessage message)
    {
        Scope.Chat.FakeListener.OnMessagePublished!(message);
        Host.Step(2);
    }

    public static VocoraChannelMessage From(string from, long id, string body, long created, string to = "global",
        Dictionary<string, string>? data = null) =>
        new(id, from, from == "ann" ? "Ann" : from, to, body, data, null, created);

    /// <summary>The realised cells of the message list, top to bottom.</summary>
    public List<VocoraMessageCellView> Cells() =>
        Messages.ScrollRect!.VisibleObjects.OrderBy(v => v.index).Select(v => v.obj!.GetComponent<VocoraMessageCellView>()!).ToList();

    public void Send(string text)
    {
        var input = (VocoraKeyboardInputView)View.InputView!;
        input.MessageInputField!.Text = text;
        input.SendButton!.Press();
        Host.Step(2);
    }

    public void Dispose()
    {
        Scope.Dispose();
        _time.Dispose();
        foreach (var name in new[] { "UserCell", "OtherCell", "OtherRepeatCell", "DateHeaderCell", "InlineCell" })
            Resources.Unregister("VocoraPrefabs/MessageCells/" + name);
    }
}
