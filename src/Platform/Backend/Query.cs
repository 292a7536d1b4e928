using System.Collections;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>A one-time query of one collection; each Where adds a condition that must also hold.</summary>
public class Query
{
    private readonly DocumentClient _client;
    private readonly IReadOnlyList<QueryFilter> _filters;

    internal Query(DocumentClient client, string collectionPath, IReadOnlyList<QueryFilter> filters)
    {
        _client = client;
        CollectionPath = collectionPath;
        _filters = filters;
    }

    public string CollectionPath { get; }

    /// <summary>The field equals <paramref name="value"/>.</summary>
    public Query WhereEqualTo(string field, object? value) => With(new QueryFilter(field, QueryOperators.EqualTo, value));

    /// <summary>The field equals one of <paramref name="values"/> (1 to 30 of them).</summary>
    public Query WhereIn(string field, IEnumerable values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return With(new QueryFilter(field, QueryOperators.In, values.Cast<object?>().ToList()));
    }

    private Query With(QueryFilter filter)
    {
        ArgumentException.ThrowIfNullOrEmpty(filter.Field);
        return new Query(_client, CollectionPath, [.. _filters, filter]);
    }

    /// <summary>
    /// Runs the query on the server. Completes on a worker thread with the matching documents (possibly none);
    /// faults with <see cref="DocumentException"/> as <see cref="DocumentReference.GetSnapshotAsync"/> does.
    /// </summary>
    public Task<QuerySnapshot> GetSnapshotAsync(CancellationToken cancellation = default) =>
        _client.Reads.QueryAsync(new QueryRequest(CollectionPath, _filters), cancellation);
}
