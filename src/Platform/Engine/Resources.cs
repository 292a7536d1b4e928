namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Assets by path ("Sounds/button", "Fonts/main"): registered from code, or loaded from files under the assets folder
/// through loaders registered per file extension. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string, object?>> _loaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The idle-picture budget used unless the host options give another: 32 MiB of pixels.</summary>
    public const long DefaultPictureBudgetBytes = 32L * 1024 * 1024;

    private static long _pictureBudgetBytes = DefaultPictureBudgetBytes;
    // Made at its first use: the start's first frame shows no shared picture.
    private static TextureCache? _pictures;

    /// <summary>Decoded pictures shared by key (downloaded images); unloading unused assets unloads its idle ones too.</summary>
    public static TextureCache Pictures => _pictures ??= new TextureCache(_pictureBudgetBytes);

    /// <summary>Folder searched by <see cref="Load{T}"/> for files; null for none.</summary>
    public static string? AssetsRoot { get; set; }

    /// <summary>Raised at the end of every <see cref="UnloadUnusedAssets"/> with the number of textures it unloaded.</summary>
    public static event Action<int>? UnusedAssetsUnloaded;

    /// <summary>Makes an asset available under a path; it stays until <see cref="Unregister"/>.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _registered[Normalize(path)] = asset;
    }

    public static void Unregister(string path) => _registered.Remove(Normalize(path));

    /// <summary>Sets how files with the extension (".png") are turned into assets.</summary>
    public static void RegisterLoader(string extension, Func<string, object?> loader) => _loaders[extension] = loader;

    /// <summary>The asset at the path, or null (with a warning) when none of that type exists.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (_registered.TryGetValue(key, out var r) && r is T rt) return rt;
        if (_loaded.TryGetValue(key, out var l) && l is T lt && !(l is Texture2D { IsUnloaded: true })) return lt;
        var loadedAsset = LoadFromFile(key);
        if (loadedAsset is T t)
        {
            _loaded[key] = t;
            return t;
        }
        return null;
    }

    private static object? LoadFromFile(string key)
    {
        if (AssetsRoot == null) return null;
        var root = System.IO.Path.GetFullPath(AssetsRoot);
        foreach (var (ext, loader) in _loaders)
        {
            var file = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, key + ext));
            // The path comes from code, but keep lookups inside the assets folder all the same.
            if (!file.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (!File.Exists(file)) continue;
            try { return loader(file); }
            catch (Exception e)
            {
                EngineLog.Error($"Resource '{key}' could not be loaded: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Unloads textures loaded from files, and the shared pictures, that nothing references any more; returns how many.</summary>
    public static int UnloadUnusedAssets()
    {
        var count = _pictures?.UnloadIdle() ?? 0;
        foreach (var key in _loaded.Keys.ToArray())
        {
            if (_loaded[key] is not Texture2D tex || tex.References > 0) continue;
            tex.Unload();
            _loaded.Remove(key);
            count++;
        }
        UnusedAssetsUnloaded?.Invoke(count);
        return count;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    internal static void Reset(long pictureBudgetBytes = DefaultPictureBudgetBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pictureBudgetBytes);
        _pictures?.Clear();
        _pictures = null;
        _pictureBudgetBytes = pictureBudgetBytes;
        _registered.Clear();
        _loaded.Clear();
        _loaders.Clear();
        AssetsRoot = null;
        UnusedAssetsUnloaded = null;
    }
}
