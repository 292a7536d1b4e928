using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The chat screen's channel list: a button per channel under group headings. A channel shows only once
/// <see cref="VocoraService"/> holds it; ids added earlier wait in a watch list. One channel is selected at a time
/// (its button is not interactable) and every selection is raised through <see cref="OnChannelSelected"/>.
/// </summary>
public class VocoraChannelsView : VocoraBaseComponent
{
    public const string DEFAULT_NO_GROUP = "001D3F4U1T_9O_GRP";

    public Label? TitleLabel;
    public VocoraPrefab? ChannelTemplate;
    public VocoraPrefab? GroupTemplate;
    public RectTransform? Container;
    public VocoraChannelItemSelectedEvent OnChannelSelected = new();

    private VocoraOrderedMap<VocoraChannelView>? _channelsLookup;
    private VocoraOrderedMap<VocoraChannelGroupView>? _groupsLookup;
    private List<string>? _channelWatchList;
    private bool _initialized;

    public VocoraChannelModel? CurrentSelectedChannel { get; private set; }

    public IReadOnlyList<string> WatchList => _channelWatchList ?? (IReadOnlyList<string>)Array.Empty<string>();

    public IEnumerable<VocoraChannelView> Buttons => _channelsLookup?.Values ?? [];

    public IEnumerable<VocoraChannelGroupView> Groups => _groupsLookup?.Values ?? [];

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        if (_initialized) return;
        _channelsLookup = new VocoraOrderedMap<VocoraChannelView>();
        _groupsLookup = new VocoraOrderedMap<VocoraChannelGroupView>();
        _channelWatchList = new List<string>();
        _initialized = true;
    }

    private static VocoraChannelModel? LookUp(string channelId)
    {
        try
        {
            return VocoraService.Instance.GetChannel(channelId);
        }
        catch (Exception e)
        {
            VocoraLogger.W("ChannelList unable to get channel with id " + channelId, e);
            return null;
        }
    }

    public void AddChannel(string channelId, bool select = false)
    {
        Initialize();
        var channel = LookUp(channelId);
        if (channel == null)
        {
            if (!_channelWatchList!.Contains(channelId)) _channelWatchList.Add(channelId);
            VocoraLogger.W("Channel not found, please add channel [" + channelId + "] to VocoraService first.");
            return;
        }
        if (!_channelsLookup!.ContainsKey(channel.Id)) CreateButton(channel);
        if (_channelsLookup.ContainsKey(channel.Id) && channel.Meta.Default) Select(channel);
    }

    public void RemoveChannel(string channelId)
    {
        Initialize();
        _channelWatchList!.Remove(channelId);
        RemoveButton(channelId);
        if (CurrentSelectedChannel == null)
        {
            var first = _channelsLookup!.Values.FirstOrDefault()?.GetChannel();
            if (first != null) Select(first);
        }
    }

    public bool SetChannel(string channelId)
    {
        Initialize();
        var channel = LookUp(channelId);
        if (channel == null) return false;
        if (!_channelsLookup!.ContainsKey(channel.Id))
        {
            VocoraLogger.W("VocoraChatView: Unable to set channel, add channel first");
            return false;
        }
        Select(channel);
        return true;
    }

    public void Reset()
    {
        Initialize();
        CurrentSelectedChannel = null;
        foreach (var button in _channelsLookup!.Values) DestroyObject(button.GameObject);
        foreach (var group in _groupsLookup!.Values) DestroyObject(group.GameObject);
        _channelsLookup.Clear();
        _groupsLookup.Clear();
        _channelWatchList!.Clear();
    }

    private static void DestroyObject(GameObject go)
    {
        go.SetActive(false);
        go.SetParent(null);
        EngineObject.Destroy(go);
    }

    public void SetVisibility(bool visible)
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = visible ? 1 : 0;
    }

    private static string GroupKey(VocoraChannelModel channel) =>
        string.IsNullOrEmpty(channel.Meta.Group) ? DEFAULT_NO_GROUP : channel.Meta.Group;

    private bool CreateButton(VocoraChannelModel? channel)
    {
        if (channel == null || _channelsLookup!.ContainsKey(channel.Id) || ChannelTemplate == null) return false;
        var group = GetOrCreateGroup(channel);
        if (group == null) return false;
        var go = ChannelTemplate.Instantiate(group.GameObject);
        go.SetActive(true);
        go.SetParent(group.GameObject);
        var rt = go.GetOrAddRectTransform();
        rt.LocalScale = System.Numerics.Vector3.One;
        var view = go.GetComponent<VocoraChannelView>();
        if (view == null)
        {
            DestroyObject(go);
            return false;
        }
        view.SetData(channel, Select);
        _channelsLookup.Add(channel.Id, view);
        go.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", channel.Meta.SortOrder, channel.Meta.Name);
        go.SiblingIndex = group.RectTransform.GetSiblingIndexAfterSort(channel.Meta.Name);
        group.ChannelCount++;
        return true;
    }

    private VocoraChannelGroupView? GetOrCreateGroup(VocoraChannelModel channel)
    {
        var key = GroupKey(channel);
        if (_groupsLookup!.TryGetValue(key, out var existing)) return existing;
        if (GroupTemplate == null || Container == null) return null;
        var go = GroupTemplate.Instantiate(Container.GameObject);
        go.SetActive(true);
        go.SetParent(Container.GameObject);
        go.GetOrAddRectTransform().LocalScale = System.Numerics.Vector3.One;
        var group = go.GetComponent<VocoraChannelGroupView>();
        if (group == null)
        {
            DestroyObject(go);
            return null;
        }
        group.SetData(channel.Meta.Group);
        _groupsLookup.Add(key, group);
        go.Name = key;
        return group;
    }

    private void Select(VocoraChannelModel channel)
    {
        if (CurrentSelectedChannel != null && CurrentSelectedChannel.Id == channel.Id)
        {
            OnChannelSelected.Invoke(channel);
            return;
        }
        if (CurrentSelectedChannel != null && _channelsLookup!.TryGetValue(CurrentSelectedChannel.Id, out var previous)) previous.SetSelected(false);
        CurrentSelectedChannel = channel;
        OnChannelSelected.Invoke(channel);
        if (_channelsLookup!.TryGetValue(channel.Id, out var button)) button.SetSelected(true);
    }

    private bool RemoveButton(string channelId)
    {
        if (string.IsNullOrEmpty(channelId) || !_channelsLookup!.TryGetValue(channelId, out var button)) return false;
        if (CurrentSelectedChannel != null && CurrentSelectedChannel.Id == channelId) CurrentSelectedChannel = null;
        var channel = button.GetChannel();
        if (channel != null && _groupsLookup!.TryGetValue(GroupKey(channel), out var group)) group.ChannelCount--;
        DestroyObject(button.GameObject);
        _channelsLookup.Remove(channelId);
        foreach (var (key, heading) in _groupsLookup!.Entries())
        {
            if (heading.ChannelCount > 0) continue;
            DestroyObject(heading.GameObject);
            _groupsLookup.Remove(key);
            break;
        }
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Initialize();
        try
        {
            var service = VocoraService.Instance;
            service.OnChannelSubscribed += OnChannelSubscribed;
            service.OnChannelUnsubscribed += OnChannelUnsubscribed;
        }
        catch (Exception e)
        {
            VocoraLogger.E("Unable to call VocoraService.", e);
        }
        Sync();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        try
        {
            if (!VocoraService.TryGetInstance(out var service)) return;
            service!.OnChannelSubscribed -= OnChannelSubscribed;
            service.OnChannelUnsubscribed -= OnChannelUnsubscribed;
        }
        catch (Exception e)
        {
            VocoraLogger.E("Unable to call VocoraService.", e);
        }
    }

    private void OnChannelSubscribed(string channelId)
    {
        if (string.IsNullOrEmpty(channelId) || _channelsLookup!.ContainsKey(channelId) || !_channelWatchList!.Contains(channelId)) return;
        if (CreateButton(LookUp(channelId))) _channelWatchList.Remove(channelId);
    }

    private void OnChannelUnsubscribed(string channelId)
    {
        if (!string.IsNullOrEmpty(channelId) && _channelsLookup!.ContainsKey(channelId)) RemoveButton(channelId);
    }

    private void Sync()
    {
        try
        {
            var service = VocoraService.Instance;
            foreach (var channel in service.Channels.ToArray())
            {
                if (!_channelWatchList!.Contains(channel.Id) || _channelsLookup!.ContainsKey(channel.Id)) continue;
                if (CreateButton(channel)) _channelWatchList.Remove(channel.Id);
            }
            var gone = _channelsLookup!.Keys.Where(id => service.GetChannel(id) == null).ToList();
            foreach (var id in gone) RemoveButton(id);
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling Channels of VocoraService.", e);
        }
    }
}
