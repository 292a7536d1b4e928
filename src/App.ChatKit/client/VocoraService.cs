using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The app's single entry to the chat kit: owns the client, keeps one model per subscribed channel, feeds the models
/// the realtime messages and raises its events after them. The app registers it as a service and hands it its client
/// factory, clock and texts through <see cref="Init"/>; <see cref="Instance"/> finds that service and never creates one.
/// Every member runs on the main thread; <see cref="Update"/> drains the client's queue each frame.
/// </summary>
public class VocoraService : Component
{
    public const string UI_GROUP_TAG = "Groups";

    private static readonly object _lock = new();
    private static VocoraService? _found;

    private readonly Dictionary<string, VocoraChannelModel> _lookup = new(StringComparer.Ordinal);
    private bool _initialised;
    private bool _handedOver;
    private bool _bound;
    private bool _closePending;
    private bool _creatingClient;
    private Action? _pendingOpen;

    /// <summary>
    /// The live service of the scene (the one the app registered), remembered until it is destroyed. Throws
    /// <see cref="InvalidOperationException"/> naming the type when there is none: nothing creates one on access.
    /// </summary>
    public static VocoraService Instance =>
        TryGetInstance(out var service) ? service! : throw new InvalidOperationException(
            typeof(VocoraService).FullName + " is required but no object has registered for that service.");

    /// <summary>The live service of the scene, without throwing when there is none.</summary>
    public static bool TryGetInstance(out VocoraService? instance)
    {
        lock (_lock)
        {
            if (_found is not { IsDestroyed: false })
                _found = Scene.FindObjectOfType<VocoraService>() is { IsDestroyed: false } live ? live : null;
            instance = _found;
            return instance is not null;
        }
    }

    public IVocoraClient? Client { get; private set; }

    /// <summary>Whether <see cref="Init"/> has handed the service its collaborators.</summary>
    public bool IsInitialised => _handedOver;

    /// <summary>The clock and time zone the kit's screens read "now" and local times from; the system's until <see cref="Init"/>.</summary>
    public TimeProvider Clock { get; private set; } = TimeProvider.System;

    /// <summary>Where the kit's widgets find their texts; the built-in table until <see cref="Init"/>.</summary>
    public IServiceLocalization Localization { get; private set; } = new LocalizationService();

    public bool IsTranslationEnabled { get; set; } = true;

    public string UserId { get; set; } = "vocora_user";

    public string UserName { get; set; } = "Vocora User";

    public IVocoraLanguageCode Language { get; set; } = VocoraLanguageCodes.English;

    public List<VocoraChannelModel> Channels { get; } = new();

    /// <summary>The user's chat groups; built with the client.</summary>
    public VocoraGroupRepository? GroupRepository { get; private set; }

    /// <summary>The chat user profiles asked for; built with the client.</summary>
    public VocoraUserRepository? UserRepository { get; private set; }

    public Action<bool>? OnConnected { get; set; }

    public Action<VocoraException?>? OnDisconnected { get; set; }

    public Action<string, VocoraChannelMessage>? OnChannelMessagePublish { get; set; }

    public Action<string, VocoraChannelMessage>? OnChannelMessageUpdate { get; set; }

    public Action<string, VocoraChannelMessage>? OnChannelMessageDelete { get; set; }

    public Action<string>? OnChannelSubscribed { get; set; }

    public Action<string>? OnChannelUnsubscribed { get; set; }

    public Action<string>? OnChannelMessagesAvailable { get; set; }

    public Action? OnUserNotificationsSubscribed { get; set; }

    public Action? OnUserNotificationsUnsubscribed { get; set; }

    public bool IsConnected => Client?.Chat is { IsConnected: true };

    /// <summary>The client's state as the service's operations see it: a close still running counts as closed.</summary>
    private bool IsClosed => Client is null || _closePending || Client.State == VocoraClientState.Closed;

    protected override void Awake()
    {
        if (_initialised) return;
        UserId = "vocora_user";
        IsTranslationEnabled = true;
        UserName = "Vocora User";
        Language = VocoraLanguageCodes.English;
        Channels.Clear();
        _lookup.Clear();
        _initialised = true;
    }

    /// <summary>
    /// Hands the service its collaborators once: the factory that builds the chat client (null from it leaves the
    /// service without a client), the clock of the kit's screens and their texts (the system's clock and the built-in
    /// table when not given). An <see cref="Open"/> that comes while the client is still being built runs once it
    /// exists; before this call there is no client, so <see cref="Open"/> reports chat as not configured. A second
    /// call is logged and changes nothing.
    /// </summary>
    public void Init(Func<Task<IVocoraClient?>> clientFactory, TimeProvider? clock = null, IServiceLocalization? localization = null)
    {
        ArgumentNullException.ThrowIfNull(clientFactory);
        if (_handedOver)
        {
            VocoraLogger.W("VocoraService is already initialised; the later collaborators are ignored.");
            return;
        }
        _handedOver = true;
        if (clock is not null) Clock = clock;
        if (localization is not null) Localization = localization;
        _ = CreateClientAsync(clientFactory);
    }

    private async Task CreateClientAsync(Func<Task<IVocoraClient?>> clientFactory)
    {
        _creatingClient = true;
        try
        {
            Client = await clientFactory();
        }
        catch (VocoraException e)
        {
            VocoraLogger.E("Chat is not configured: " + e.Reason);
        }
        finally
        {
            _creatingClient = false;
        }
        if (IsDestroyed) return;
        GroupRepository = new VocoraGroupRepository(Client, UI_GROUP_TAG);
        UserRepository = new VocoraUserRepository(Client);
        Bind();
        RunPendingOpen();
    }

    private void RunPendingOpen()
    {
        var open = _pendingOpen;
        _pendingOpen = null;
        open?.Invoke();
    }

    private void Bind()
    {
        if (Client is null) return;
        try
        {
            var listener = Client.Chat.Listener;
            listener.OnConnected += Listener_OnConnected;
            listener.OnDisconnected += Listener_OnDisconnected;
            listener.OnMessageUpdated += Listener_OnMessageUpdated;
            listener.OnMessageDeleted += Listener_OnMessageDeleted;
            listener.OnMessagePublished += Listener_OnMessagePublished;
            _bound = true;
        }
        catch (VocoraException e)
        {
            VocoraLogger.E("Unable to bind chat listeners. " + e.Message);
        }
    }

    private void Unbind()
    {
        if (Client is null || !_bound) return;
        try
        {
            var listener = Client.Chat.Listener;
            listener.OnConnected -= Listener_OnConnected;
            listener.OnDisconnected -= Listener_OnDisconnected;
            listener.OnMessageUpdated -= Listener_OnMessageUpdated;
            listener.OnMessageDeleted -= Listener_OnMessageDeleted;
            listener.OnMessagePublished -= Listener_OnMessagePublished;
            _bound = false;
        }
        catch (VocoraException e)
        {
            VocoraLogger.E("Unable to unbind chat listeners. " + e.Message);
        }
    }

    public void Open(string? userId, string userName, IVocoraLanguageCode? lang, VocoraServices services, bool translation, Action<bool>? onDone)
    {
        if (string.IsNullOrEmpty(userId))
        {
            VocoraLogger.E("VocoraService can not open client with null of empty userId.");
            return;
        }
        if (lang is null)
        {
            VocoraLogger.E("VocoraService can not open client with null language code.");
            return;
        }
        if (_closePending || (Client is null && _creatingClient))
        {
            // The latest open waits for the running close or for the client being built, then runs.
            _pendingOpen = () => Open(userId, userName, lang, services, translation, onDone);
            return;
        }
        if (Client is null)
        {
            VocoraLogger.E("VocoraService can not open client: chat is not configured.");
            onDone?.Invoke(false);
            return;
        }
        UserId = userId;
        UserName = userName;
        Language = lang;
        IsTranslationEnabled = translation;
        GroupRepository?.Open(userId);
        UserRepository?.Open(userId);
        Client.Open(userId, lang, services, error =>
        {
            onDone?.Invoke(error is null);
            if (ReferenceEquals(error, VocoraClient.ErrorClosedWhileOpening)) VocoraLogger.D("VocoraClient's open was called off by a close.");
            else if (error is not null) VocoraLogger.E("Something went wrong while connecting to VocoraClient. " + error.Message);
        });
    }

    /// <summary>Forgets the channels, then closes the client; an <see cref="Open"/> before the close is done runs after it.</summary>
    public void Close()
    {
        Channels.Clear();
        _lookup.Clear();
        _pendingOpen = null;
        GroupRepository?.Close();
        UserRepository?.Close();
        if (Client is null) return;
        // A closed client answers at once; one still opening calls that open off.
        _closePending = true;
        Client.Close(_ =>
        {
            _closePending = false;
            RunPendingOpen();
        });
    }

    public void SubscribeChannel(VocoraChannelMeta? meta)
    {
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before subscribing channel.");
            return;
        }
        if (meta is null)
        {
            VocoraLogger.E("VocoraClient unable to subscribe, channel meta is null.");
            return;
        }
        if (_lookup.ContainsKey(meta.Id))
        {
            VocoraLogger.W("VocoraClient channel is already subscribed.");
            return;
        }
        var model = new VocoraChannelModel(meta);
        Channels.Add(model);
        _lookup[meta.Id] = model;
        model.SubscribeAndQueryLatest();
    }

    public void UnsubscribeChannel(string? channelId)
    {
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before unsubscribing channel.");
            return;
        }
        if (string.IsNullOrEmpty(channelId))
        {
            VocoraLogger.E("VocoraClient unable to unsubscribe, channelId is null or empty.");
            return;
        }
        if (!_lookup.Remove(channelId, out var model))
        {
            VocoraLogger.W("VocoraService unable to remove, channel [" + channelId + "] does not exist. ");
            return;
        }
        Channels.Remove(model);
        model.Unsubscribe(null);
    }

    public VocoraChannelModel? GetChannel(string? id)
    {
        if (id is null) return null;
        if (_lookup.TryGetValue(id, out var model)) return model;
        return GroupRepository?.Groups.FirstOrDefault(g => g.Channel.Id == id)?.Channel;
    }

    public void SubscribeUserNotifications(Action<VocoraException?>? cb)
    {
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before subscribing user.");
            return;
        }
        if (!IsConnected) return;
        Client!.Chat.UserNotifications.Subscribe(error =>
        {
            if (error is null) OnUserNotificationsSubscribed?.Invoke();
            VocoraUtils.DoCallback(error, cb);
        });
    }

    public void UnsubscribeUserNotifications(Action<VocoraException?>? cb)
    {
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before unsubscribing user.");
            return;
        }
        try
        {
            Client!.Chat.UserNotifications.Unsubscribe(error =>
            {
                if (error is null) OnUserNotificationsUnsubscribed?.Invoke();
                VocoraUtils.DoCallback(error, cb);
            });
        }
        catch (VocoraException e)
        {
            VocoraLogger.E(e);
        }
    }

    private void Listener_OnConnected(bool syncRequired)
    {
        VocoraLogger.D("VocoraService Listener_OnConnected = " + (syncRequired ? "True" : "False"));
        if (syncRequired)
        {
            foreach (var model in Channels.ToArray()) model.SubscribeAndQueryLatest();
        }
        OnConnected?.Invoke(syncRequired);
    }

    private void Listener_OnDisconnected(VocoraException? error) => OnDisconnected?.Invoke(error);

    internal void Listener_OnMessagePublished(VocoraChannelMessage message)
    {
        var channel = GetChannel(message.To);
        if (channel is null) return;
        channel.AddMessage(message);
        OnChannelMessagePublish?.Invoke(message.To!, message);
    }

    private void Listener_OnMessageUpdated(VocoraChannelMessage message)
    {
        var channel = GetChannel(message.To);
        if (channel is null) return;
        channel.UpdateMessage(message);
        OnChannelMessageUpdate?.Invoke(message.To!, message);
    }

    private void Listener_OnMessageDeleted(VocoraChannelMessage message)
    {
        var channel = GetChannel(message.To);
        if (channel is null) return;
        channel.RemoveMessage(message);
        OnChannelMessageDelete?.Invoke(message.To!, message);
    }

    protected override void Update() => Client?.Update();

    protected override void OnDestroy()
    {
        Close();
        Unbind();
    }
}
