/*
 * Wraps the list of documents a query returned so that callers can count, index and enumerate the
 * result directly; the list is held as given, not copied.
 */
using System.Collections;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>The documents a query found, ordered by path.</summary>
public sealed class QuerySnapshot(IReadOnlyList<DocumentSnapshot> documents) : IReadOnlyList<DocumentSnapshot>
{
    public IReadOnlyList<DocumentSnapshot> Documents { get; } = documents;

    public int Count => Documents.Count;

    public DocumentSnapshot this[int index] => Documents[index];

    public IEnumerator<DocumentSnapshot> GetEnumerator() => Documents.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
