namespace TenvoraZuvo.LocalBackend.FileStorage;

/// <summary>A stored object's path that, its links resolved, leads out of the storage folder; nothing is read or written there.</summary>
public sealed class StoragePathRefusedException : IOException
{
    public StoragePathRefusedException()
        : base("A storage path leads out of the storage folder.")
    {
    }

    public StoragePathRefusedException(string message)
        : base(message)
    {
    }

    public StoragePathRefusedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
