/*
 * Forwards each static call to the PreferenceStore that Store holds at that moment, so callers
 * share one store. Before the first Reset that store is built with a null path. Reset puts a new
 * store in its place, and a reference kept to the old one is then no longer the store these
 * methods use.
 */
namespace TenvoraZuvo.Platform.Engine;

/// <summary>The app's preference store, kept in the data folder as "preferences.json". See <see cref="PreferenceStore"/>.</summary>
public static class Preferences
{
    internal const string FileName = "preferences.json";

    public static PreferenceStore Store { get; private set; } = new(null);

    /// <summary>
    /// A null folder is passed on as a null path; otherwise "data" leads to preferences.json inside
    /// "data".
    /// </summary>
    internal static void Reset(string? dataPath) =>
        Store = new PreferenceStore(dataPath == null ? null : System.IO.Path.Combine(dataPath, FileName));

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    public static void SaveInBackground() => Store.SaveInBackground();
}
