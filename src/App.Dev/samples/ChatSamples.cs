using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>
/// The chat kit's sample scenes, for developers only (the app's --chat-samples switch opens "SceneSelector" instead of
/// the game; no screen of the game opens them). Each scene is a window of its own.
/// </summary>
public static class ChatSamples
{
    public const string Argument = "--chat-samples";

    public const string SceneSelector = "SceneSelector";
    public const string FullViewScene = "FullViewScene";
    public const string TabViewScene = "TabViewScene";
    public const string GuildScene = "GuildScene";
    public const string CustomCellScene = "CustomCellScene";
    public const string SlidingViewScene = "SlidingViewScene";
    public const string PredefinedInputView = "PredefinedInputView";

    public const string GlobalChannel = "global-channel";
    public const string LocalChannel = "local-channel";
    public const string StatusChannel = "status-channel";
    public const string PredefinedChannel = "predefine-channel";

    public const string KeyUserId = "VOCORA_USER_ID";
    public const string KeyUserName = "VOCORA_USER_NAME";
    public const string KeyLanguage = "VOCORA_USER_LANG_CODE";
    public const string KeyTranslation = "VOCORA_USER_TRANSLATION";

    /// <summary>The only preferences the samples write, and the only ones their reset deletes.</summary>
    public static readonly string[] PreferenceKeys = [KeyUserId, KeyUserName, KeyLanguage, KeyTranslation];

    /// <summary>The sample channels, in the order the connection form subscribes them.</summary>
    public static VocoraChannelMeta[] Channels() =>
    [
        new(LocalChannel, "Local", "DEMO"),
        new(GlobalChannel, "Global", "DEMO"),
        new(StatusChannel, "Status", "DEMO"),
        new(PredefinedChannel, "Global", "DEMO"),
    ];

    public static IEnumerable<UITemplate> Templates() => ChatSampleTemplates.All();

    /// <summary>Adds the sample scenes and opens the selector once the frame exists.</summary>
    public static void Attach(GameObject root, UISettings settings)
    {
        settings.ScreensToRegister.AddRange(Templates());
        root.AddComponent<ChatSamplesLauncher>();
    }

    /// <summary>Loads a sample scene in place of the one showing.</summary>
    public static void LoadScene(string scene)
    {
        if (!UIFrame.HasInstance) return;
        var frame = UIFrame.Instance;
        frame.CloseCurrentWindow();
        frame.OpenWindow(scene);
    }
}
