namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The kit's texts by key in one language.</summary>
public abstract class IServiceLocalization
{
    public abstract string GetText(string id);

    public abstract string Language { get; set; }

    public string this[string id] => GetText(id);
}
