namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Orders event ids ascending and never reports two as equal, so a repeated id is still filed.</summary>
public sealed class VocoraInMemoryEventComparer : IComparer<long>
{
    public int Compare(long x, long y) => x < y ? -1 : 1;
}
