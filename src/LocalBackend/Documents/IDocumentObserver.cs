namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>Follows one document of a <see cref="DocumentStore"/>.</summary>
public interface IDocumentObserver
{
    /// <summary>
    /// Called with the current state when the observer is added, then once per committed change, in commit order,
    /// while the store's writer is held: enqueue and return quickly. Returning false removes the observer.
    /// </summary>
    bool OnSnapshot(StoredDocument snapshot);
}
