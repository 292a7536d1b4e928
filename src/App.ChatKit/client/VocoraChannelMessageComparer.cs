namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Orders message ids ascending over their full 64-bit values.</summary>
public sealed class VocoraChannelMessageComparer : IComparer<long>
{
    public static readonly VocoraChannelMessageComparer Default = new();

    public int Compare(long x, long y) => x.CompareTo(y);
}
