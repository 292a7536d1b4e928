namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Natural order that never reports two keys equal: the key compared (the left one) sorts as greater than an equal one.</summary>
public sealed class DuplicateKeyComparer<TKey> : IComparer<TKey> where TKey : IComparable<TKey>
{
    public int Compare(TKey? x, TKey? y)
    {
        int result = x is null ? (y is null ? 0 : -1) : x.CompareTo(y!);
        return result == 0 ? 1 : result;
    }
}
