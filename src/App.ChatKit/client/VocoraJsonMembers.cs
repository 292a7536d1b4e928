namespace TenvoraZuvo.App.Chat.Client;

/// <summary>An ordered JSON object for <see cref="VocoraJsonWriter"/>: members are written in the order they were added.</summary>
public sealed class VocoraJsonMembers : List<KeyValuePair<string, object?>>
{
    public VocoraJsonMembers Add(string key, object? value)
    {
        Add(new KeyValuePair<string, object?>(key, value));
        return this;
    }
}
