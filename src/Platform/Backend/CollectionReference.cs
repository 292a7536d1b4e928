using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>A collection by path; as a query it matches every document of the collection.</summary>
public sealed class CollectionReference : Query
{
    private readonly DocumentClient _client;

    internal CollectionReference(DocumentClient client, string path) : base(client, path, [])
    {
        _client = client;
    }

    public string Path => CollectionPath;

    public string Id => DocumentPath.IdOf(CollectionPath);

    /// <summary>The document <paramref name="id"/> of this collection.</summary>
    /// <exception cref="ArgumentException">Not a valid document id.</exception>
    public DocumentReference Document(string id) => _client.Document(CollectionPath + "/" + id);
}
