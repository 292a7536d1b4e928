namespace TenvoraZuvo.App.Core;

/// <summary>Small pieces shared by the services.</summary>
public static class Service
{
    /// <summary>
    /// Orders keys by their own comparison but never answers 0: keys that compare equal count the left one as the later
    /// (result 1). Sorted lists built with it can hold several entries under one key, and the argument order decides
    /// where a new entry lands among its equals (new key first: after them).
    /// </summary>
    public sealed class DuplicateKeyComparer<TKey> : IComparer<TKey> where TKey : IComparable<TKey>
    {
        public static readonly DuplicateKeyComparer<TKey> Instance = new();

        public int Compare(TKey? x, TKey? y)
        {
            int result = x is null ? (y is null ? 0 : -1) : x.CompareTo(y!);
            return result == 0 ? 1 : result;
        }
    }
}
