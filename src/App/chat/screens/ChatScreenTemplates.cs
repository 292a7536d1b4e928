using System.Numerics;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>
/// The chat screens drawn in code in <see cref="ShellTheme"/>'s colours: the "ChatView" window, the in-show strip and
/// the message cell templates (registered as resources under "VocoraPrefabs/MessageCells/"). Every label that can show
/// what a player typed (messages, nicks, channel and team names, the title, the input) is literal.
/// </summary>
public static class ChatScreenTemplates
{
    public const float HeaderHeight = 160;
    public const float InputHeight = 150;
    public const float MessageSize = 36;
    public const float SmallSize = 24;
    private const float PanelTitleHeight = 120;

    /// <summary>The least diameter of a send button, where its band allows it.</summary>
    private const float SendButtonLeast = 78;

    private static readonly Color _bubble = ShellTheme.Surface;
    private static readonly Color _ownBubble = ShellTheme.Accent;

    public static IEnumerable<UITemplate> All()
    {
        yield return Chat();
    }

    /// <summary>Registers the cell templates once.</summary>
    public static void RegisterCellTemplates()
    {
        Register("UserCell", UserCell);
        Register("OtherCell", p => OtherCell(p, repeat: false));
        Register("OtherRepeatCell", p => OtherCell(p, repeat: true));
        Register("DateHeaderCell", DateHeaderCell);
        Register("InlineCell", InlineCell);
    }

    private static void Register(string name, Func<GameObject, GameObject> build)
    {
        var path = "VocoraPrefabs/MessageCells/" + name;
        if (Resources.Load<VocoraPrefab>(path) == null) Resources.Register(path, new VocoraPrefab(build));
    }

    /// <summary>"ChatView": the sliding part holds the channel panel left of the visible area, then list and input; the header stays above it.</summary>
    public static ScreenTemplate<ChatView> Chat() =>
        new ScreenTemplate<ChatView>(Constants.View.VIEW_CHAT)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                view.chatView = ChatWidget(root);
            });

    /// <summary>
    /// The kit's chat screen filling <paramref name="parent"/>: the sliding part (its first child) with the channel panel,
    /// banner, list and input, and after it the header, which does not slide and is drawn above the open panel, so its
    /// channels button closes the panel it opened.
    /// </summary>
    public static VocoraChatView ChatWidget(GameObject parent)
    {
        RegisterCellTemplates();
        var widget = Widgets.Node(parent, "chatView", active: false).Stretch();
        var chat = widget.GameObject.AddComponent<VocoraChatView>();
        chat.AvatarSource = () => ServiceProvider.Require<UserService>().UserAvatar;
        var sliding = Widgets.Node(widget.GameObject, "SlidingPart").Stretch();
        chat.ChannelsView = ChannelsPanel(sliding.GameObject);
        var banner = Widgets.Image(sliding.GameObject, "ConnectionBanner", ShellTheme.Failure);
        banner.RectTransform.TopBand(HeaderHeight, 12);
        banner.RaycastTarget = false;
        banner.GameObject.SetActive(false);
        chat.ConnectionNode = banner.RectTransform;
        chat.MessagesView = MessagesList(sliding.GameObject);
        chat.InputView = Input(sliding.GameObject, "InputView", InputHeight);
        chat.HeaderView = Header(widget.GameObject);
        widget.GameObject.SetActive(true);
        return chat;
    }

    private static VocoraHeaderView Header(GameObject parent)
    {
        var rect = Widgets.Node(parent, "HeaderView", active: false);
        rect.TopBand(0, HeaderHeight);
        rect.GameObject.AddComponent<CanvasGroup>();
        Widgets.Image(rect.GameObject, "Background", ShellTheme.StageLight).RectTransform.Stretch();
        var header = rect.GameObject.AddComponent<VocoraHeaderView>();
        var title = Widgets.Label(rect.GameObject, "TitleLabel", "", ShellTheme.TitleSize, Alignment.MiddleCenter, Color.White, literal: true);
        title.FontStyle = FontStyles.Bold;
        title.Overflow = TextOverflow.Ellipsis;
        title.RectTransform.Stretch(180, 180, 0, 0);
        header.TitleLabel = title;
        header.ChannelsButton = IconButton(rect.GameObject, "ChannelsButton", 0, DrawMenu);
        header.CloseButton = IconButton(rect.GameObject, "CloseButton", 1, DrawCross);
        rect.GameObject.SetActive(true);
        return header;
    }

    private static Button IconButton(GameObject parent, string name, float side, Action<GameObject> icon)
    {
        var image = Widgets.Image(parent, name, Color.FromBytes(0xFF, 0xFF, 0xFF, 0x20), ImageShape.Circle);
        image.RectTransform.PinAt(side, 0.5f).Sized(110, 110).At(side == 0 ? 30 : -30, 0);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        icon(image.GameObject);
        return button;
    }

    private static void Bar(GameObject parent, string name, float width, float height, float x, float y, float rotation, Color color)
    {
        var bar = Widgets.Image(parent, name, color, ImageShape.RoundedRectangle, height / 2);
        bar.RaycastTarget = false;
        bar.RectTransform.PinAt(0.5f, 0.5f).Sized(width, height).At(x, y);
        bar.RectTransform.RotationZ = rotation;
    }

    private static void DrawMenu(GameObject button) => AppIcons.Image(button, "Icon", AppIcons.Menu, Color.White).RectTransform.Stretch(25, 25, 25, 25);

    private static void DrawCross(GameObject button) => AppIcons.Image(button, "Icon", AppIcons.Close, Color.White).RectTransform.Stretch(25, 25, 25, 25);

    private static void DrawChevronDown(GameObject button, Color color)
    {
        Bar(button, "Stroke0", 36, 8, -11, 0, -45, color);
        Bar(button, "Stroke1", 36, 8, 11, 0, 45, color);
    }

    // The send icon takes three fifths of its round button at any size, a little right of centre as an arrow reads.
    private static void DrawArrowRight(GameObject button, float size, Color color) =>
        AppIcons.Image(button, "Icon", AppIcons.Send, color).RectTransform.Stretch(size * 0.22f, size * 0.18f, size * 0.2f, size * 0.2f);

    private static VocoraChannelsView ChannelsPanel(GameObject parent)
    {
        var rect = Widgets.Node(parent, "ChannelsView", active: false);
        rect.Anchors(new Vector2(-1, 0), new Vector2(0, 1));
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.GameObject.AddComponent<CanvasGroup>();
        Widgets.Image(rect.GameObject, "Background", ShellTheme.Stage).RectTransform.Stretch();
        var panel = rect.GameObject.AddComponent<VocoraChannelsView>();
        var title = ShellTheme.Title(rect.GameObject, "TitleLabel", "", literal: true);
        title.Color = Color.White;
        title.SetLocalizedText("Channels_Title");
        // Below the header, which stays over the open panel.
        title.RectTransform.TopBand(HeaderHeight, PanelTitleHeight);
        panel.TitleLabel = title;
        var container = Widgets.Node(rect.GameObject, "Container");
        container.TopBand(HeaderHeight + PanelTitleHeight + 20, 0, 40, 40);
        var layout = container.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildForceExpandHeight = false;
        container.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        panel.Container = container;
        panel.ChannelTemplate = new VocoraPrefab(ChannelButton);
        panel.GroupTemplate = new VocoraPrefab(ChannelGroup);
        rect.GameObject.SetActive(true);
        return panel;
    }

    private static GameObject ChannelGroup(GameObject parent)
    {
        var rect = Widgets.Node(parent, "Group", active: false);
        var layout = rect.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildForceExpandHeight = false;
        rect.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Named so that it sorts before every channel button ("{SortOrder}{Name}").
        var title = Widgets.Label(rect.GameObject, "0Heading", "", 34, Alignment.MiddleLeft, ShellTheme.SurfaceMuted, literal: true);
        title.RectTransform.PreferSize(60);
        var group = rect.GameObject.AddComponent<VocoraChannelGroupView>();
        group.TitleLabel = title;
        title.SetLocalizedText("Channels_Group");
        return rect.GameObject;
    }

    private static GameObject ChannelButton(GameObject parent)
    {
        var image = Widgets.Image(parent, "Channel", Color.White, ImageShape.RoundedRectangle, ShellTheme.ButtonRadius);
        image.GameObject.SetActive(false);
        image.RectTransform.PreferSize(120);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The selected channel's button is not interactable and reads in the accent colour.
        button.NormalColor = ShellTheme.StageLight;
        button.PressedColor = ShellTheme.Primary;
        button.DisabledColor = ShellTheme.Accent;
        var name = Widgets.Label(image.GameObject, "NameLabel", "", ShellTheme.BodySize, Alignment.MiddleLeft, Color.White, literal: true);
        name.Overflow = TextOverflow.Ellipsis;
        name.RectTransform.Stretch(40, 40, 0, 0);
        var view = image.GameObject.AddComponent<VocoraChannelView>();
        view.BackgroundImage = image;
        view.ActionButton = button;
        view.NameLabel = name;
        return image.GameObject;
    }

    private static VocoraMessagesView MessagesList(GameObject parent)
    {
        var rect = Widgets.Node(parent, "MessagesView", active: false).Stretch(0, 0, HeaderHeight, InputHeight);
        var view = rect.GameObject.AddComponent<VocoraMessagesView>();
        view.ScrollRect = ScrollList(rect.GameObject, "ScrollRect", 8);
        var indicator = Widgets.Image(rect.GameObject, "ScrollIndicator", ShellTheme.Primary, ImageShape.Circle);
        indicator.RectTransform.PinAt(1, 0).Sized(100, 100).At(-30, 30);
        var indicatorButton = indicator.GameObject.AddComponent<Button>();
        indicatorButton.TargetGraphic = indicator;
        DrawChevronDown(indicator.GameObject, Color.White);
        indicator.GameObject.SetActive(false);
        view.ScrollIndicator = indicatorButton;
        view.Spinner = Spinner(rect.GameObject);
        var menu = Widgets.Node(rect.GameObject, "OptionsMenu").PinAt(1, 1).Sized(400, 300).At(-20, -20);
        var layout = menu.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        var tooltip = menu.GameObject.AddComponent<VocoraTooltipComponent>();
        tooltip.botton = new VocoraPrefab(TooltipItem);
        menu.GameObject.SetActive(false);
        view.OptionsMenu = tooltip;
        rect.GameObject.SetActive(true);
        return view;
    }

    private static GameObject TooltipItem(GameObject parent)
    {
        var button = Widgets.Button(parent, "Item", "", ShellTheme.Surface, ShellTheme.Ink, 34);
        button.GameObject.SetActive(false);
        button.GameObject.GetOrAddRectTransform().PreferSize(90);
        var item = button.GameObject.AddComponent<VocoraTooltipItem>();
        item.button = button;
        item.text = button.GameObject.GetComponentInChildren<Label>(true);
        return button.GameObject;
    }

    private static VocoraSpinnerComponent Spinner(GameObject parent)
    {
        var rect = Widgets.Node(parent, "Spinner", active: false).PinAt(0.5f, 1).Sized(80, 80).At(0, -20);
        var ring = Widgets.Image(rect.GameObject, "Ring", Color.White, ImageShape.Circle);
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        var dot = Widgets.Image(ring.GameObject, "Dot", ShellTheme.Primary, ImageShape.Circle);
        dot.RaycastTarget = false;
        dot.RectTransform.PinAt(0.5f, 1).Sized(24, 24).At(0, -6);
        var spinner = rect.GameObject.AddComponent<VocoraSpinnerComponent>();
        spinner.target = ring.RectTransform;
        spinner.rotationSpeed = 360;
        return spinner;
    }

    /// <summary>A vertical recycling list filling its parent: a clipping "Viewport" holding the top-anchored "Content".</summary>
    public static CustomScrollRect ScrollList(GameObject parent, string name, float spacing)
    {
        var rect = Widgets.Node(parent, name, active: false).Stretch();
        var viewport = Widgets.Node(rect.GameObject, "Viewport").Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        var content = Widgets.Node(viewport.GameObject, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<CustomScrollRectContent>().spacing = spacing;
        var list = rect.GameObject.AddComponent<CustomScrollRect>();
        list.Viewport = viewport;
        list.Content = content;
        list.Vertical = true;
        list.Horizontal = false;
        list.MovementType = ScrollMovementType.Elastic;
        rect.GameObject.SetActive(true);
        return list;
    }

    /// <summary>A message input band: a literal text field and a round send button with an arrow.</summary>
    public static VocoraKeyboardInputView Input(GameObject parent, string name, float height)
    {
        var rect = Widgets.Node(parent, name, active: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        rect.GameObject.AddComponent<CanvasGroup>();
        var background = Widgets.Image(rect.GameObject, "BackgroundImage", ShellTheme.StageLight);
        background.RectTransform.Stretch();
        var input = rect.GameObject.AddComponent<VocoraKeyboardInputView>();
        input.BackgroundImage = background;
        var field = EmojiInputField(rect.GameObject, "MessageInputField", MessageSize);
        field.GameObject.GetOrAddRectTransform().Stretch(24, height + 20, 20, 20);
        input.MessageInputField = field;
        // 20 units of band above and below it, but a short band keeps a button of a tap's size, up to a thin edge.
        var sendSize = Math.Max(height - 40, Math.Min(height - 12, SendButtonLeast));
        var send = Widgets.Image(rect.GameObject, "SendButton", ShellTheme.Primary, ImageShape.Circle);
        send.RectTransform.PinAt(1, 0.5f).Sized(sendSize, sendSize).At(-20, 0);
        var sendButton = send.GameObject.AddComponent<Button>();
        sendButton.TargetGraphic = send;
        DrawArrowRight(send.GameObject, sendSize, Color.White);
        input.SendButton = sendButton;
        rect.GameObject.SetActive(true);
        return input;
    }

    private static RectTransform CellRoot(GameObject parent, string name)
    {
        var rect = Widgets.Node(parent, name, active: false);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 100);
        return rect;
    }

    private static Image BubbleImage(GameObject parent, Color color)
    {
        var bubble = Widgets.Image(parent, "BackgroundImage", color, ImageShape.RoundedRectangle, 28);
        bubble.RaycastTarget = false;
        return bubble;
    }

    private static Label Text(GameObject parent, string name, float size, Color color)
    {
        var label = Widgets.Label(parent, name, "", size, Alignment.UpperLeft, color, literal: true);
        label.WordWrap = true;
        return label;
    }

    // The toolkit's input box, whose text shows its emoji as pictures while the field is not being edited.
    private static InputFieldWithEmoji EmojiInputField(GameObject parent, string name, float fontSize)
    {
        var background = Widgets.Image(parent, name, Color.White, ImageShape.RoundedRectangle, 20);
        var area = Widgets.Node(background.GameObject, "Text Area").Stretch(24, 24, 10, 10);
        area.GameObject.AddComponent<RectMask>();
        var hint = Widgets.Label(area.GameObject, "Placeholder", "", fontSize, Alignment.MiddleLeft, Widgets.Muted);
        hint.FontStyle = FontStyles.Italic;
        hint.WordWrap = false;
        hint.RectTransform.Stretch();
        var text = Widgets.Label(area.GameObject, "Text", "", fontSize, Alignment.MiddleLeft, Widgets.Dark, literal: true);
        text.RectTransform.Stretch();
        var shown = Widgets.Label(area.GameObject, "EmojiText", "", fontSize, Alignment.MiddleLeft, Widgets.Dark, literal: true);
        shown.RectTransform.Stretch();
        EmojiText(shown);
        shown.GameObject.SetActive(false);
        var field = background.GameObject.AddComponent<InputFieldWithEmoji>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    // Emoji in the text are drawn as pictures over hidden glyphs.
    private static TextWithEmoji EmojiText(Label label)
    {
        var emoji = label.GameObject.AddComponent<TextWithEmoji>();
        emoji.config = ChatEmoji.Config;
        return emoji;
    }

    private static Label Time(GameObject bubble, Color color)
    {
        var label = Widgets.Label(bubble, "TimeLabel", "", SmallSize, Alignment.MiddleRight, color, literal: true);
        label.WordWrap = false;
        return label;
    }

    private static RectTransform Custom(GameObject bubble)
    {
        var custom = Widgets.Node(bubble, "CustomNode");
        custom.GameObject.AddComponent<CustomLayoutGroup>();
        custom.GameObject.SetActive(false);
        return custom;
    }

    /// <summary>The player's own message: an accent bubble on the right with the time and the delivery icons.</summary>
    public static GameObject UserCell(GameObject parent)
    {
        var rect = CellRoot(parent, "UserCell");
        var cell = rect.GameObject.AddComponent<VocoraMessageUserCellView>();
        var bubble = BubbleImage(rect.GameObject, _ownBubble);
        var message = Text(bubble.GameObject, "MessageLabel", MessageSize, ShellTheme.Ink);
        var time = Time(bubble.GameObject, ShellTheme.Ink);
        var status = Widgets.Node(bubble.GameObject, "Status").Sized(44, 24);
        var sent = Widgets.Image(status.GameObject, "SentStatusImage", ShellTheme.Ink, ImageShape.Circle);
        sent.RaycastTarget = false;
        sent.RectTransform.PinAt(1, 0.5f).Sized(16, 16);
        var delivered = Widgets.Node(status.GameObject, "DeliveryStatusImage").Stretch();
        var deliveredImage = delivered.GameObject.AddComponent<Image>();
        deliveredImage.Color = Color.Clear;
        deliveredImage.RaycastTarget = false;
        foreach (var x in new[] { -20f, 0f })
        {
            var dot = Widgets.Image(delivered.GameObject, "Tick" + x, ShellTheme.Success, ImageShape.Circle);
            dot.RaycastTarget = false;
            dot.RectTransform.PinAt(1, 0.5f).Sized(16, 16).At(x, 0);
        }
        sent.GameObject.SetActive(false);
        delivered.GameObject.SetActive(false);
        cell.BackgroundImage = bubble;
        cell.MessageLabel = message;
        cell.MessageEmoji = EmojiText(message);
        cell.TimeLabel = time;
        cell.CustomNode = Custom(bubble.GameObject);
        cell.SentStatusImage = sent;
        cell.DeliveryStatusImage = deliveredImage;
        var layout = rect.GameObject.AddComponent<VocoraCellLayout>();
        layout.Bubble = bubble.RectTransform;
        layout.Message = message;
        layout.Time = time;
        layout.Custom = cell.CustomNode;
        layout.Status = status;
        layout.AlignRight = true;
        layout.RightInset = 24;
        rect.GameObject.SetActive(true);
        return rect.GameObject;
    }

    /// <summary>Another player's message: a light bubble on the left, with avatar and nick unless it is a follow-up.</summary>
    public static GameObject OtherCell(GameObject parent, bool repeat)
    {
        var rect = CellRoot(parent, repeat ? "OtherRepeatCell" : "OtherCell");
        VocoraMessageOtherRepeatCellView cell = repeat
            ? rect.GameObject.AddComponent<VocoraMessageOtherRepeatCellView>()
            : rect.GameObject.AddComponent<VocoraMessageOtherCellView>();
        var layout = rect.GameObject.AddComponent<VocoraCellLayout>();
        if (cell is VocoraMessageOtherCellView other)
        {
            var avatar = AvatarTemplates.Avatar(rect.GameObject, "avatarView", 80);
            avatar.GetComponent<RectTransform>()!.PinAt(0, 1).At(24, -10);
            other.avatarView = avatar;
            var nick = Widgets.Label(rect.GameObject, "NickLabel", "", 28, Alignment.MiddleLeft, ShellTheme.SurfaceMuted, literal: true);
            nick.WordWrap = false;
            nick.Overflow = TextOverflow.Ellipsis;
            other.NickLabel = nick;
            layout.Nick = nick;
        }
        var bubble = BubbleImage(rect.GameObject, _bubble);
        var message = Text(bubble.GameObject, "MessageLabel", MessageSize, ShellTheme.Ink);
        var time = Time(bubble.GameObject, ShellTheme.InkMuted);
        var toggleNode = Widgets.Node(rect.GameObject, "TranslateToggleNode").PinAt(1, 1).Sized(60, 60).At(-24, -10);
        // A lettered key, not a round picture: beside a row it must not read as a second avatar.
        var toggle = Widgets.Image(toggleNode.GameObject, "TranslateToggle", ShellTheme.SurfaceMuted, ImageShape.RoundedRectangle, 12);
        toggle.RectTransform.Stretch();
        var toggleButton = toggle.GameObject.AddComponent<Button>();
        toggleButton.TargetGraphic = toggle;
        var icons = toggle.GameObject.AddComponent<VocoraTranslationToggleComponent>();
        icons.orignalImage = TranslationKey(toggle.GameObject, "Original", ShellTheme.InkMuted);
        icons.translateImage = TranslationKey(toggle.GameObject, "Translated", ShellTheme.Primary);
        toggleNode.GameObject.SetActive(false);
        cell.BackgroundImage = bubble;
        cell.MessageLabel = message;
        cell.MessageEmoji = EmojiText(message);
        cell.TimeLabel = time;
        cell.CustomNode = Custom(bubble.GameObject);
        cell.TranslateToggleNode = toggleNode;
        cell.TranslateToggle = toggleButton;
        cell.translateToggleImage = icons;
        layout.Bubble = bubble.RectTransform;
        layout.Message = message;
        layout.Time = time;
        layout.Custom = cell.CustomNode;
        layout.LeftInset = 128;
        rect.GameObject.SetActive(true);
        return rect.GameObject;
    }

    // One state of the translation toggle: a coloured key lettered "Aa".
    private static Image TranslationKey(GameObject toggle, string name, Color color)
    {
        var key = Widgets.Image(toggle, name, color, ImageShape.RoundedRectangle, 8);
        key.RectTransform.Stretch(6, 6, 6, 6);
        key.RaycastTarget = false;
        var letters = Widgets.Label(key.GameObject, "Label", "Aa", SmallSize, Alignment.MiddleCenter, Color.White, literal: true);
        letters.RectTransform.Stretch();
        letters.RaycastTarget = false;
        return key;
    }

    /// <summary>A date header: a centred pill.</summary>
    public static GameObject DateHeaderCell(GameObject parent)
    {
        var rect = CellRoot(parent, "DateHeaderCell");
        var cell = rect.GameObject.AddComponent<VocoraMessageDateHeaderCellView>();
        var pill = BubbleImage(rect.GameObject, ShellTheme.StageLight);
        var label = Widgets.Label(pill.GameObject, "MessageLabel", "", 28, Alignment.MiddleCenter, Color.White, literal: true);
        label.WordWrap = false;
        cell.BackgroundImage = pill;
        cell.MessageLabel = label;
        var layout = rect.GameObject.AddComponent<VocoraCellLayout>();
        layout.Bubble = pill.RectTransform;
        layout.Message = label;
        layout.Centred = true;
        layout.Padding = 14;
        layout.Margin = 24;
        rect.GameObject.SetActive(true);
        return rect.GameObject;
    }

    /// <summary>A compact in-show row: a small avatar, the nick and the text, wrapping.</summary>
    public static GameObject InlineCell(GameObject parent)
    {
        var rect = CellRoot(parent, "InlineCell");
        var cell = rect.GameObject.AddComponent<VocoraInlineMessageCellView>();
        var avatar = AvatarTemplates.Avatar(rect.GameObject, "avatarView", 48);
        avatar.GetComponent<RectTransform>()!.PinAt(0, 1).At(12, -4);
        cell.avatarView = avatar;
        var nick = Widgets.Label(rect.GameObject, "NickLabel", "", InlineTextSize, Alignment.MiddleLeft, ShellTheme.Accent, literal: true);
        nick.FontStyle = FontStyles.Bold;
        nick.WordWrap = false;
        nick.Overflow = TextOverflow.Ellipsis;
        cell.NickLabel = nick;
        var row = BubbleImage(rect.GameObject, Color.Clear);
        var message = Text(row.GameObject, "MessageLabel", InlineTextSize, Color.White);
        message.Overflow = TextOverflow.Ellipsis;
        cell.BackgroundImage = row;
        cell.MessageLabel = message;
        cell.MessageEmoji = EmojiText(message);
        var layout = rect.GameObject.AddComponent<VocoraCellLayout>();
        layout.Bubble = row.RectTransform;
        layout.Message = message;
        layout.Nick = nick;
        layout.LeftInset = 70;
        layout.Padding = 4;
        layout.Margin = 4;
        layout.MaxBubbleFraction = 1;
        layout.NickBesideWidth = InlineNickWidth;
        layout.MaxMessageLines = InlineMessageLines;
        rect.GameObject.SetActive(true);
        return rect.GameObject;
    }

    /// <summary>The in-show row's nick and text, one size: the nick reads as large as what it says.</summary>
    public const float InlineTextSize = 30;

    /// <summary>The widest an in-show row's nick grows on the text's first line before its label cuts it.</summary>
    public const float InlineNickWidth = 220;

    /// <summary>The most lines an in-show row's text shows, so that the list holds two such rows whole.</summary>
    public const int InlineMessageLines = 2;

    /// <summary>The width of the in-show chat's tab column, left of the list.</summary>
    public const float InlineTabsWidth = 220;

    /// <summary>The height of the in-show chat's input along the strip's bottom.</summary>
    public const float InlineInputHeight = 90;

    /// <summary>
    /// The in-show chat strip, filling <paramref name="parent"/>: the input along the bottom and above it the compact
    /// list, with the tab column (team first, then "Global") at its left while the player has a team; the list keeps
    /// the strip's whole height above the input, so two rows show whole with the tabs too. Built inactive; the host
    /// activates it while chat is allowed.
    /// </summary>
    public static InlineChatView InlineChat(GameObject parent)
    {
        RegisterCellTemplates();
        var rect = Widgets.Node(parent, "InlineChatView", active: false).Stretch();
        var view = rect.GameObject.AddComponent<InlineChatView>();
        var tabBar = Widgets.Node(rect.GameObject, "tabBar");
        tabBar.Anchors(new Vector2(0, 0), new Vector2(0, 1));
        tabBar.Pivot = new Vector2(0, 0.5f);
        tabBar.OffsetMin = new Vector2(0, InlineInputHeight);
        tabBar.OffsetMax = new Vector2(InlineTabsWidth, 0);
        var team = UIButton.Create(tabBar.GameObject, "teamButton", "Team", literal: true, background: Color.Clear, textColor: InlineChatView.TabOffColor, fontSize: 30);
        team.GetComponent<RectTransform>()!.Anchors(new Vector2(0, 0.5f), new Vector2(1, 1));
        team.GetComponent<RectTransform>()!.OffsetMin = new Vector2(8, 4);
        team.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-8, -8);
        team.Text.WordWrap = false;
        team.Text.Overflow = TextOverflow.Ellipsis;
        var global = UIButton.Create(tabBar.GameObject, "globalButton", "Global", literal: true, background: Color.Clear, textColor: InlineChatView.TabOffColor, fontSize: 30);
        global.GetComponent<RectTransform>()!.Anchors(new Vector2(0, 0), new Vector2(1, 0.5f));
        global.GetComponent<RectTransform>()!.OffsetMin = new Vector2(8, 8);
        global.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-8, -4);
        // A tab that is off reads in the grey the design gives it.
        team.Text.GameObject.MarkLayout(LayoutIntents.GivenColours);
        global.Text.GameObject.MarkLayout(LayoutIntents.GivenColours);
        tabBar.GameObject.SetActive(false);
        var listRect = Widgets.Node(rect.GameObject, "messagesView", active: false).Stretch(0, 0, 0, InlineInputHeight);
        var messages = listRect.GameObject.AddComponent<VocoraInlineMessagesView>();
        messages.ScrollRect = ScrollList(listRect.GameObject, "ScrollRect", 4);
        // The short list shows each row whole or not at all: a row its top edge cuts reads as a stray nick or a half line.
        messages.ScrollRect.ShowsWholeItems = true;
        messages.ScrollRect.Viewport!.GameObject.MarkLayout(LayoutIntents.WholeRows);
        listRect.GameObject.SetActive(true);
        var input = Input(rect.GameObject, "inputView", InlineInputHeight);
        // The short input keeps its field's text whole: less space above and below the field than the chat screen's.
        input.MessageInputField!.GameObject.GetOrAddRectTransform().Stretch(24, InlineInputHeight + 20, 12, 12);
        view.tabBar = tabBar.GameObject;
        view.teamButton = team;
        view.globalButton = global;
        view.messagesView = messages;
        view.inputView = input;
        return view;
    }
}
