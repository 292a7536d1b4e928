using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// One document state as observers get it: the data (null when the document does not exist) and the same data
/// already encoded as typed JSON (empty when missing). Both are shared between observers and must not be changed.
/// </summary>
public sealed record StoredDocument(string Path, Dictionary<string, object?>? Data, byte[] Encoded)
{
    private byte[]? _snapshotTail;

    public bool Exists => Data is not null;

    /// <summary>The shared part of this state's snapshot frame, encoded once for all its listeners.</summary>
    public byte[] SnapshotTail => _snapshotTail ??= ChannelFrameCodec.WriteSnapshotTail(Path, Encoded);

    public static StoredDocument Missing(string path) => new(path, null, []);
}
