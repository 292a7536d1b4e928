namespace TenvoraZuvo.Platform.Backend;

/// <summary>The back end's file storage, by object path ("users/u1/avatar.jpg").</summary>
public interface IStorageClient
{
    /// <summary>
    /// Stores <paramref name="bytes"/> unchanged at <paramref name="path"/>, replacing what was there. The task completes on
    /// a worker thread, or faults with <see cref="StorageException"/>.
    /// </summary>
    Task PutBytesAsync(string path, byte[] bytes);

    /// <summary>
    /// The object's current download URL, an http address any client can fetch; it changes with every overwrite. The task
    /// completes on a worker thread, or faults with <see cref="StorageException"/> (code 5 when nothing is stored there).
    /// </summary>
    Task<Uri> GetDownloadUrlAsync(string path);
}
