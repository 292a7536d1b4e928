namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The settings of one channel the app shows.</summary>
public class VocoraChannelMeta
{
    public VocoraChannelMeta()
    {
    }

    public VocoraChannelMeta(string id, string name)
    {
        Id = id;
        Name = name;
    }

    public VocoraChannelMeta(string id, string name, bool isDefault)
        : this(id, name)
    {
        Default = isDefault;
    }

    public VocoraChannelMeta(string id, string name, string group)
        : this(id, name)
    {
        Group = group;
    }

    public VocoraChannelMeta(string id, string name, bool persist, int initialMessages, int historyMessages)
        : this(id, name)
    {
        PersistMessages = persist;
        InitialQueryMessageCount = initialMessages;
        HistoryQueryMessageCount = historyMessages;
    }

    public string Id { get; set; } = "";

    public string Name { get; set; } = "";

    public string Group { get; set; } = "";

    public bool PersistMessages { get; set; } = true;

    public bool FilterContent { get; set; } = true;

    public bool Readonly { get; set; }

    /// <summary>The page size of the first query after subscribing and of every history page.</summary>
    public int InitialQueryMessageCount { get; set; } = 50;

    public int HistoryQueryMessageCount { get; set; } = 50;

    public bool Default { get; set; }

    public int SortOrder { get; set; } = 1;
}
