/*
 * Builds the window templates of the chat samples, which ChatSamples.Attach adds to the frame's
 * settings. All registers the status node prefab and then yields one template per scene id. Each
 * template's callback creates the widgets under the root and stores them in the public fields of
 * the scene's script, which later attaches its listeners to them. Creation order matters
 * throughout, since later siblings are drawn over earlier ones. The numbers are offsets from the
 * window's edges, so moving one widget often means moving its neighbours.
 */
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>The sample scenes' windows, built in code.</summary>
public static class ChatSampleTemplates
{
    public static IEnumerable<UITemplate> All()
    {
        // As this is an iterator, nothing here runs until the result is enumerated; the
        // registration then comes before the first template is handed out.
        RegisterStatusNode();
        yield return Selector();
        yield return Full(ChatSamples.FullViewScene);
        yield return Full(ChatSamples.PredefinedInputView);
        yield return Sliding();
        yield return Tabs();
        yield return Guild();
        yield return CustomCells();
    }

    private static void RegisterStatusNode()
    {
        // The check makes a second enumeration harmless, since the prefab is registered only while
        // nothing is found under its name.
        if (Resources.Load<VocoraPrefab>(CustomCellSample.StatusNodeResource) == null)
            Resources.Register(CustomCellSample.StatusNodeResource, new VocoraPrefab(StatusNodeView));
    }

    /// <summary>
    /// Must come first in a template, because the backdrop fills the whole window and would hide
    /// widgets created before it.
    /// </summary>
    private static void Stage(GameObject root)
    {
        root.GetOrAddRectTransform().Stretch();
        Widgets.Image(root, "Stage", ShellTheme.Stage).RectTransform.Stretch();
    }

    public static ScreenTemplate<SceneSelectorScript> Selector() =>
        new ScreenTemplate<SceneSelectorScript>(ChatSamples.SceneSelector)
            .Widgets((root, view) =>
            {
                Stage(root);
                var title = ShellTheme.Title(root, "Title", "Chat samples", literal: true);
                title.Color = Color.White;
                title.RectTransform.TopBand(40, 100);
                view.idField = Widgets.InputField(root, "idField", "User id");
                view.idField.GameObject.GetOrAddRectTransform().TopBand(170, 100, 80, 80);
                view.nameField = Widgets.InputField(root, "nameField", "User name");
                view.nameField.GameObject.GetOrAddRectTransform().TopBand(290, 100, 80, 80);
                view.translationToggle = OnStage(Widgets.Toggle(root, "translationToggle", "Translation"));
                view.translationToggle.GameObject.GetOrAddRectTransform().TopBand(410, 72, 80, 80);
                view.statusLabel = ShellTheme.Body(root, "statusLabel", "Chat uses the signed-in player.", literal: true);
                view.statusLabel.Color = Color.White;
                view.statusLabel.RectTransform.TopBand(500, 80, 60, 60);
                // Connect and Disconnect take the same band at 600, so while both are active the
                // later one covers the other.
                view.connectButton = Button(root, "connectButton", "Connect", 600);
                view.disconnectButton = Button(root, "disconnectButton", "Disconnect", 600);
                view.launchButton = Button(root, "launchButton", "Launch", 740);
                string[] scenes = [ChatSamples.FullViewScene, ChatSamples.TabViewScene, ChatSamples.GuildScene, ChatSamples.SlidingViewScene, ChatSamples.CustomCellScene, ChatSamples.PredefinedInputView];
                // Steps of 125 with buttons 115 high leave gaps of 10: the six scenes start at
                // 850, 975 and so on to 1475, and the reset button follows at 1600. Each button is
                // stored with its scene id, which is also its caption.
                for (var i = 0; i < scenes.Length; i++) view.sceneButtons.Add((Button(root, scenes[i] + "Button", scenes[i], 850 + i * 125), scenes[i]));
                view.resetButton = Button(root, "resetButton", "Delete sample preferences", 850 + scenes.Length * 125);
                var picker = root.AddComponent<ThemeSelectorScript>();
                string[] themeNames = ["Default", "Blue", "Green", "Purple"];
                // Paired by index with themeNames, so a new theme needs an entry in both arrays.
                Color[] primaries = [ShellTheme.Primary, Color.FromBytes(0x2F, 0x80, 0xED), Color.FromBytes(0x27, 0xAE, 0x60), Color.FromBytes(0x8E, 0x44, 0xAD)];
                var group = root.AddComponent<ToggleGroup>();
                for (var i = 0; i < themeNames.Length; i++)
                {
                    // No theme toggle starts on. The left edges are 60, 310, 560 and 810, which
                    // puts 10 between toggles 240 wide.
                    var toggle = OnStage(Widgets.Toggle(root, "theme" + themeNames[i], themeNames[i], false, group, 30));
                    toggle.GameObject.GetOrAddRectTransform().PinAt(0, 1).Sized(240, 72).At(60 + i * 250, -1745);
                    // One colour serves as both primary and secondary, and the base colours stay
                    // those of the shell, so the themes differ in a single hue.
                    picker.themes.Add((toggle, new VocoraThemeData { Primary = primaries[i], Secondary = primaries[i], Base_1 = ShellTheme.Surface, Base_2 = ShellTheme.SurfaceMuted }));
                }
            });

    // The toolkit's toggle labels are drawn for a light card; on the dark stage they are white.
    private static Toggle OnStage(Toggle toggle)
    {
        // The search includes inactive objects so that the label is found even while the window is
        // still hidden; a toggle without a label is returned unchanged.
        if (toggle.GameObject.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Color = Color.White;
        return toggle;
    }

    /// <summary>
    /// Places a button 115 high at the given distance from the top with side margins of 80; callers
    /// choose their row spacing around that height.
    /// </summary>
    private static UIButton Button(GameObject parent, string name, string caption, float top)
    {
        var button = ShellTheme.SecondaryButton(parent, name, caption, literal: true);
        button.GetComponent<RectTransform>()!.TopBand(top, 115, 80, 80);
        return button;
    }

    /// <summary>
    /// Serves two scenes, the full view and the predefined input view, which differ here only in
    /// the id they are opened by.
    /// </summary>
    public static ScreenTemplate<FullScreenSample> Full(string id) =>
        new ScreenTemplate<FullScreenSample>(id)
            .Widgets((root, view) =>
            {
                Stage(root);
                view.chatView = ChatScreenTemplates.ChatWidget(root);
            });

    public static ScreenTemplate<SlidingViewSample> Sliding() =>
        new ScreenTemplate<SlidingViewSample>(ChatSamples.SlidingViewScene)
            .Widgets((root, view) =>
            {
                Stage(root);
                view.openButton = Button(root, "openButton", "Open chat", 200);
                view.backButton = Button(root, "backButton", "Back", 360);
                // Created between the buttons and the panel, so it covers the buttons and stays
                // behind the panel.
                var blocker = Widgets.Blocker(root, "blocker", ShellTheme.Scrim);
                view.blocker = blocker.GameObject;
                // The inset of 200 leaves a strip beside the panel where the blocker remains
                // uncovered.
                var panel = Widgets.Node(root, "panel").Stretch(0, 200, 0, 0);
                view.panel = panel;
                view.chatView = ChatScreenTemplates.ChatWidget(panel.GameObject);
            });

    public static ScreenTemplate<TabViewSample> Tabs() =>
        new ScreenTemplate<TabViewSample>(ChatSamples.TabViewScene)
            .Widgets((root, view) =>
            {
                Stage(root);
                view.backButton = ShellTheme.SecondaryButton(root, "backButton", "Back", literal: true);
                view.backButton.GetComponent<RectTransform>()!.TopBand(20, 120, 40, 700);
                string[] names = ["Global", "Local"];
                string[] channels = [ChatSamples.GlobalChannel, ChatSamples.LocalChannel];
                // The count matches the two arrays above, which are paired by index; a third tab
                // needs an entry in both, a new count and new widths.
                for (var i = 0; i < 2; i++)
                {
                    var button = ShellTheme.PrimaryButton(root, "tab" + i, names[i], literal: true);
                    // The side insets mirror each other: the first tab gets 40 and 560, the second
                    // 560 and 40, so they share the row equally.
                    button.GetComponent<RectTransform>()!.TopBand(160, 110, 40 + i * 520, 40 + (1 - i) * 520);
                    // Both containers fill the same area, starting 20 below the tabs, which end at
                    // 270. Each has its own chat widget, and the tuple keeps button, container,
                    // widget and channel together for the script.
                    var container = Widgets.Node(root, "container" + i).Stretch(0, 0, 290, 0);
                    view.tabs.Add((button, container.GameObject, ChatScreenTemplates.ChatWidget(container.GameObject), channels[i]));
                }
            });

    public static ScreenTemplate<GuildViewSample> Guild() =>
        new ScreenTemplate<GuildViewSample>(ChatSamples.GuildScene)
            .Widgets((root, view) =>
            {
                Stage(root);
                view.titleLabel = ShellTheme.Title(root, "titleLabel", "No Guild", literal: true);
                view.titleLabel.Color = Color.White;
                view.titleLabel.RectTransform.TopBand(40, 100);
                // The guild buttons start at 180, 320 and 460; the last ends at 575, just above
                // "Leave guild" at 600, so a fourth guild would need the lower buttons moved.
                for (var i = 0; i < GuildViewSample.Guilds.Length; i++)
                    view.guildButtons.Add((Button(root, "guild" + i, GuildViewSample.Guilds[i], 180 + i * 140), GuildViewSample.Guilds[i]));
                view.leaveButton = Button(root, "leaveButton", "Leave guild", 600);
                view.chatButton = Button(root, "chatButton", "Chat", 740);
                view.backButton = Button(root, "backButton", "Back", 880);
                var popupRect = Widgets.Node(root, "popup").Stretch(40, 40, 200, 200);
                // Added before the chat area so that it is drawn as the popup's background.
                Widgets.Image(popupRect.GameObject, "Card", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius).RectTransform.Stretch();
                var popup = popupRect.GameObject.AddComponent<ChatPopup>();
                // The bottom inset of 140 keeps the chat clear of the close button, which is 120
                // high and starts 10 above the popup's lower edge.
                var chatArea = Widgets.Node(popupRect.GameObject, "chatArea").Stretch(0, 0, 0, 140);
                popup.chatView = ChatScreenTemplates.ChatWidget(chatArea.GameObject);
                view.closeChatButton = ShellTheme.SecondaryButton(popupRect.GameObject, "closeChatButton", "Close", literal: true);
                view.closeChatButton.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(600, 120).At(0, 10);
                view.popup = popup;
            });

    public static ScreenTemplate<CustomCellSample> CustomCells() =>
        new ScreenTemplate<CustomCellSample>(ChatSamples.CustomCellScene)
            .Widgets((root, view) =>
            {
                Stage(root);
                // The insets of 160 leave room for the back button, which ends 140 from the top,
                // and the send button, which ends 140 from the bottom.
                var area = Widgets.Node(root, "chatArea").Stretch(0, 0, 160, 160);
                view.chatView = ChatScreenTemplates.ChatWidget(area.GameObject);
                view.backButton = ShellTheme.SecondaryButton(root, "backButton", "Back", literal: true);
                view.backButton.GetComponent<RectTransform>()!.TopBand(20, 120, 40, 600);
                view.sendButton = ShellTheme.PrimaryButton(root, "sendButton", "Send status", literal: true);
                view.sendButton.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(700, 120).At(0, 20);
            });

    private static GameObject StatusNodeView(GameObject parent)
    {
        // Created inactive and activated only at the end, so that StatusNode does not come to life
        // before its label and buttons are assigned.
        var rect = Widgets.Node(parent, "StatusNode", active: false).Sized(240, 160);
        var node = rect.GameObject.AddComponent<StatusNode>();
        node.statusLabel = Widgets.Label(rect.GameObject, "statusLabel", "", 34, Alignment.MiddleCenter, ShellTheme.Ink, literal: true);
        node.statusLabel.RectTransform.TopBand(0, 60);
        var actions = Widgets.Node(rect.GameObject, "actions").Stretch(0, 0, 64, 0);
        node.actions = actions;
        for (var i = 0; i < StatusNode.Moods.Length; i++)
        {
            // The caption is the mood's first character, so a mood must not be empty; the full
            // name is kept as the object's name and in the tuple.
            var button = Widgets.Button(actions.GameObject, StatusNode.Moods[i], StatusNode.Moods[i][..1], ShellTheme.Primary, Color.White, 24);
            button.GameObject.GetOrAddRectTransform().PinAt(0, 1).Sized(50, 44).At(i * 48, 0);
            node.moodButtons.Add((button, StatusNode.Moods[i]));
        }
        // The actions area is 96 high (160 less 64), so the mood row of 44 at its top and this
        // button of 40 at its bottom leave 12 between them.
        node.deleteButton = Widgets.Button(actions.GameObject, "deleteButton", "X", ShellTheme.Failure, Color.White, 24);
        node.deleteButton.GameObject.GetOrAddRectTransform().PinAt(0, 0).Sized(200, 40).At(0, 0);
        rect.GameObject.SetActive(true);
        return rect.GameObject;
    }
}
