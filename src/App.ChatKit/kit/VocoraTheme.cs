using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The chat kit's current theme, loaded once from the resource "VocoraTheme" (an empty theme when there is none).</summary>
public sealed class VocoraTheme
{
    public const string AssetName = "VocoraTheme";
    public const string AssetFolder = "VocoraResources";
    public const string AssetExtension = ".asset";

    private static VocoraTheme? _instance;

    public VocoraThemeData? currentTheme;

    public static VocoraTheme Instance
    {
        get
        {
            _instance ??= Resources.Load<VocoraTheme>(AssetName);
            _instance ??= new VocoraTheme();
            return _instance;
        }
    }

    public static VocoraTheme? NullableInstance => Instance;

    public static VocoraThemeData? VocoraThemeData
    {
        get => Instance.currentTheme;
        set
        {
            if (!ReferenceEquals(Instance.currentTheme, value)) Instance.currentTheme = value;
        }
    }

    /// <summary>Forgets the loaded instance, so the next use loads the resource again.</summary>
    internal static void ResetForTests() => _instance = null;
}
