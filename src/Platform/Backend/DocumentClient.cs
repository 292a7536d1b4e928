using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>The document database client of a <see cref="BackendApp"/>: references, listeners, reads and queries.</summary>
public sealed class DocumentClient : IDisposable
{
    internal DocumentClient(BackendHttp http, AuthClient auth, BackendClientOptions options, MainThreadQueue mainThread)
    {
        Reads = new DocumentReads(http, auth, options.RequestTimeout);
        Channel = new DocumentChannel(http, auth, options, mainThread);
    }

    /// <summary>The client of the default <see cref="BackendApp"/>, or null before one was created.</summary>
    public static DocumentClient? DefaultInstance => BackendApp.DefaultInstance?.Documents;

    internal DocumentReads Reads { get; }

    internal DocumentChannel Channel { get; }

    /// <summary>The collection at <paramref name="path"/> ("rewards").</summary>
    /// <exception cref="ArgumentException">Not a valid collection path.</exception>
    public CollectionReference Collection(string path)
    {
        if (!DocumentPath.IsCollection(path)) throw new ArgumentException("Not a valid collection path: " + path, nameof(path));
        return new CollectionReference(this, path);
    }

    /// <summary>The document at <paramref name="path"/> ("config/feature").</summary>
    /// <exception cref="ArgumentException">Not a valid document path.</exception>
    public DocumentReference Document(string path)
    {
        if (!DocumentPath.IsDocument(path)) throw new ArgumentException("Not a valid document path: " + path, nameof(path));
        return new DocumentReference(this, path);
    }

    /// <summary>Stops every listener and closes the channel.</summary>
    public void Dispose() => Channel.Dispose();
}
