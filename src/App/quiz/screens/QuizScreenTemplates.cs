using System.Numerics;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using ShellTimer = TenvoraZuvo.App.UI.Shell.Timer;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The templates of the live show's screens, drawn in <see cref="ShellTheme"/> for the portrait window. Object names
/// follow the controllers' fields so tests find them by name.
/// </summary>
public static partial class QuizScreenTemplates
{
    public const float OptionHeight = 150;
    public const float OptionGap = 28;
    public const float AvatarSize = 300;

    /// <summary>The column at an option's right end that holds the answer count.</summary>
    public const float OptionCountWidth = 190;

    /// <summary>Every show template, in registration order; <paramref name="chatFiller"/> fills the show's chat strip.</summary>
    public static IEnumerable<UITemplate> All(Action<GameObject>? chatFiller = null)
    {
        yield return Question();
        yield return Host();
        yield return Ads();
        yield return LifelineConfirmation();
        yield return Participation();
        yield return ChatAndPowerUps(chatFiller);
        yield return Animations();
        yield return GetMorePowerup();
        yield return Lifelines();
        foreach (var template in ShowEndTemplates()) yield return template;
    }

    public const float PowerUpStripHeight = 150;

    /// <summary>The room left and right of the options, and of the chat strip below them.</summary>
    public const float OptionInset = 80;
    /// <summary>The chat strip: the input and a list of two whole rows, beside the tab column when the player has a team.</summary>
    public const float ChatStripHeight = 270;

    /// <summary>The power-ups in the order the strip shows them.</summary>
    public static readonly PowerUp[] PowerUpOrder = [PowerUp.POWER_UP_LIFELINE, PowerUp.POWER_UP_PASS, PowerUp.POWER_UP_SNEAK_PEAK, PowerUp.POWER_UP_TAKE_TWO];

    /// <summary>
    /// "QuizChatAndPowerUpPanel": two strips along the bottom, below the options: the four power-up buttons at the very
    /// bottom and the chat strip above them, which <paramref name="chatFiller"/> fills. Touches elsewhere pass through to
    /// the show's screen.
    /// </summary>
    public static ScreenTemplate<QuizChatAndPowerUpPanel> ChatAndPowerUps(Action<GameObject>? chatFiller = null) =>
        new ScreenTemplate<QuizChatAndPowerUpPanel>(Constants.View.VIEW_CHAT_POWERUP_PANEL)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                var strip = Widgets.Node(root, "powerupContainer");
                strip.PinAt(0.5f, 0).Sized(1000, PowerUpStripHeight).At(0, 20);
                for (var i = 0; i < PowerUpOrder.Length; i++)
                {
                    var button = PowerUpButton<QuizPowerUpView>(strip.GameObject, "PowerUp" + i, PowerUpOrder[i]);
                    button.GetComponent<RectTransform>()!.PinAt(0, 0.5f).Sized(230, PowerUpStripHeight).At(10 + i * 250, 0);
                }
                view.powerupContainer = strip.GameObject;
                var chat = Widgets.Image(root, "chatView", ShellTheme.Overlay, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                PlaceChatStrip(chat.RectTransform);
                chat.RaycastTarget = false;
                view.chatView = chat.GameObject.AddComponent<InlineChatStrip>();
                view.chatView.Filler = chatFiller;
                chat.GameObject.SetActive(false);
            });

    /// <summary>
    /// Places the chat strip above the power-ups: as wide as the options above it at every window width, ending at 446
    /// from the bottom, below the question's last option (at 448).
    /// </summary>
    public static void PlaceChatStrip(RectTransform strip)
    {
        ArgumentNullException.ThrowIfNull(strip);
        strip.Anchors(Vector2.Zero, new Vector2(1, 0));
        strip.Pivot = new Vector2(0.5f, 0);
        strip.OffsetMin = new Vector2(OptionInset, 26 + PowerUpStripHeight);
        strip.OffsetMax = new Vector2(-OptionInset, 26 + PowerUpStripHeight + ChatStripHeight);
    }

    /// <summary>A power-up widget: its icon, name and count badge on a rounded card; the group is added before the view looks it up.</summary>
    public static T PowerUpButton<T>(GameObject parent, string name, PowerUp powerUp) where T : PowerUpView, new()
    {
        var card = Widgets.Image(parent, name, ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
        card.GameObject.AddComponent<CanvasGroup>();
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        var icon = Widgets.Image(card.GameObject, "iconImage", Color.White);
        icon.RectTransform.PinAt(0.5f, 1).Sized(72, 72).At(0, -12);
        icon.RaycastTarget = false;
        var label = Widgets.Label(card.GameObject, "nameText", "", 30, Alignment.MiddleCenter, Color.White, literal: true);
        label.RectTransform.PinAt(0.5f, 0).Sized(220, 48).At(0, 8);
        var bubble = Widgets.Image(card.GameObject, "countBubble", ShellTheme.Accent, ImageShape.Circle);
        bubble.RectTransform.PinAt(1, 1).Sized(52, 52).At(-8, -8);
        bubble.RaycastTarget = false;
        var count = Widgets.Label(bubble.GameObject, "countText", "", 30, Alignment.MiddleCenter, ShellTheme.Ink, literal: true);
        count.FontStyle = FontStyles.Bold;
        count.RectTransform.Stretch();
        card.GameObject.SetActive(false);
        var view = card.GameObject.AddComponent<T>();
        view.iconImage = icon;
        view.nameText = label;
        view.countBubble = bubble.GameObject;
        view.countText = count;
        view.button = button;
        view.powerUpAtlas = PowerUpSprites.Atlas;
        view.PowerUp = powerUp;
        card.GameObject.SetActive(true);
        return view;
    }

    /// <summary>"AnimationView": the two celebrations, each an animator over a burst of rays and sparks drawn in code.</summary>
    public static ScreenTemplate<AnimationsView> Animations() =>
        new ScreenTemplate<AnimationsView>(Constants.View.VIEW_QUIZ_ANIMATION_VIEW)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                view.halwaAnimator = Celebration(root, "halwaAnimator", AnimationsView.HalwaState, ShellTheme.Accent, 12);
                view.toofaniAnimator = Celebration(root, "toofaniAnimator", AnimationsView.ToofaniState, ShellTheme.Failure, 18);
            });

    private static Animator Celebration(GameObject parent, string name, string state, Color color, int sparks)
    {
        var node = Widgets.Node(parent, name);
        node.PinAt(0.5f, 0.5f).Sized(600, 600).At(0, 200);
        var burst = Widgets.Image(node.GameObject, "Burst", color.WithAlpha(0.85f), ImageShape.Circle);
        burst.RectTransform.PinAt(0.5f, 0.5f).Sized(320, 320);
        burst.RaycastTarget = false;
        var clip = new AnimationClip(state)
            .Add("", AnimatedProperty.Alpha, (0, 0), (0.15f, 1), (1.6f, 1), (2f, 0))
            .Add("Burst", AnimatedProperty.Scale, (0, 0.2f), (0.35f, 1.25f), (0.6f, 1), (2f, 1.1f));
        for (var i = 0; i < sparks; i++)
        {
            var spark = Widgets.Image(node.GameObject, "Spark" + i, i % 2 == 0 ? Color.White : color, ImageShape.Circle);
            spark.RectTransform.PinAt(0.5f, 0.5f).Sized(36, 36);
            spark.RaycastTarget = false;
            var angle = i * MathF.Tau / sparks;
            var reach = 260 + (i % 3) * 30;
            clip.Add("Spark" + i, AnimatedProperty.PositionX, (0, 0), (1.2f, MathF.Sin(angle) * reach))
                .Add("Spark" + i, AnimatedProperty.PositionY, (0, 0), (1.2f, MathF.Cos(angle) * reach), (2f, MathF.Cos(angle) * reach - 120))
                .Add("Spark" + i, AnimatedProperty.Scale, (0, 0.3f), (0.4f, 1.2f), (2f, 0.2f));
        }
        var animator = node.GameObject.AddComponent<Animator>();
        animator.AddClip(clip);
        node.GameObject.SetActive(false);
        return animator;
    }

    /// <summary>"GetMorePowerupPopup": a dimmed overlay and a card with the power-up's icon, the title and one button.</summary>
    public static ScreenTemplate<GetMorePowerupPopup> GetMorePowerup() =>
        new ScreenTemplate<GetMorePowerupPopup>(Constants.View.VIEW_GET_MORE_POPUP)
            .WithProperties(() => new GetMorePowerupProperties(PowerUp.POWER_UP_LIFELINE, "", null))
            .Widgets((root, view) =>
            {
                (view.Overlay, var card) = ScreenLayouts.Popup(root, 900, 720);
                var icon = Widgets.Image(card.GameObject, "iconImage", Color.White);
                icon.RectTransform.PinAt(0.5f, 1).Sized(160, 160).At(0, -60);
                icon.RaycastTarget = false;
                view.iconImage = icon;
                view.atlas = PowerUpSprites.Atlas;
                var title = ShellTheme.Body(card.GameObject, "TitleLabel", "", literal: true);
                title.WordWrap = true;
                title.RectTransform.Stretch(60, 60, 250, 200);
                view.TitleLabel = title;
                var confirm = ScreenLayouts.PopupButton(card, "ConfirmButton", "OK", 50, primary: true);
                // A light wash, so the button's white caption still reads at 4.5:1 on its lightest part.
                var wash = confirm.GameObject.AddComponent<GradientEffect>();
                wash.From = Color.FromBytes(255, 214, 120, 50);
                wash.To = Color.FromBytes(255, 140, 40, 20);
                view.ConfirmButton = confirm;
            });

    /// <summary>"LifelinesView": one row per power-up with its icon, its name and what it does, and a close button.</summary>
    public static ScreenTemplate<LifelinesView> Lifelines() =>
        new ScreenTemplate<LifelinesView>(Constants.View.VIEW_LIFELINES)
            .Widgets((root, view) =>
            {
                var card = ScreenLayouts.Sheet(root, ShellTheme.Stage, 1000, 1240);
                var title = ScreenLayouts.CardTitle(card, "Title", "Power-ups");
                title.Color = Color.White;
                for (var i = 0; i < PowerUpOrder.Length; i++)
                {
                    var powerUp = PowerUpOrder[i];
                    var row = Widgets.Image(card.GameObject, "Row" + i, ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                    row.RectTransform.TopBand(160 + i * 230, 210, 40, 40);
                    row.RaycastTarget = false;
                    var icon = Widgets.Image(row.GameObject, "Icon", Color.White);
                    icon.Sprite = PowerUpSprites.Atlas.GetSprite(PowerUpSprites.NameOf(powerUp));
                    icon.RectTransform.PinAt(0, 0.5f).Sized(110, 110).At(30, 0);
                    icon.RaycastTarget = false;
                    var name = Widgets.Label(row.GameObject, "Name", Common.Utils.GetPowerUpName(powerUp), ShellTheme.BodySize, Alignment.MiddleLeft, ShellTheme.Accent, literal: true);
                    name.FontStyle = FontStyles.Bold;
                    name.RectTransform.TopBand(20, 60, 170, 30);
                    var what = Widgets.Label(row.GameObject, "Description", LifelinesView.DescriptionOf(powerUp), 32, Alignment.UpperLeft, Color.White, literal: true);
                    what.WordWrap = true;
                    what.RectTransform.Stretch(170, 30, 90, 16);
                }
                var close = ScreenLayouts.PopupButton(card, "closeButton", "Close", 50, primary: true);
                view.CloseButton = close;
            });

    /// <summary>"ParticipationPanel": a card at the bottom with the individual button, the team button, another-team button and the bottom line.</summary>
    public static ScreenTemplate<ParticipationView> Participation() =>
        new ScreenTemplate<ParticipationView>(Constants.View.VIEW_PARTICIPATION_PANEL)
            .Widgets((root, view) =>
            {
                var card = ScreenLayouts.Sheet(root, ShellTheme.Stage, 1000, 760, bottom: 400);
                var title = ScreenLayouts.CardTitle(card, "Title", "Play the next show");
                title.Color = Color.White;
                (view.indvidialButton, view.joinIndvidualText, view.IndvidialImage, view.IndvidialGradient) = JoinButton(card.GameObject, "indvidialButton", 170);
                var individual = Widgets.Label(view.indvidialButton.GameObject, "Name", "Individual", ShellTheme.BodySize, Alignment.MiddleRight, Color.White);
                individual.RectTransform.Stretch(400, 50, 8, 8);
                view.IndvidialName = individual;
                (view.teamButton, view.joinTeamText, view.TeamImage, view.TeamGradient) = JoinButton(card.GameObject, "teamButton", 330);
                var team = Widgets.Label(view.teamButton.GameObject, "teamText", "", ShellTheme.BodySize, Alignment.MiddleRight, Color.White, literal: true);
                team.RectTransform.Stretch(400, 50, 8, 8);
                view.teamText = team;
                var other = Widgets.Button(card.GameObject, "otherTeamButton", "Teams", ShellTheme.Primary, Color.White, 36);
                other.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(400, 100).At(0, 170);
                view.otherTeamButton = other;
                var bottom = Widgets.Label(card.GameObject, "bottomText", "", 32, Alignment.MiddleCenter, Color.White);
                bottom.RectTransform.PinAt(0.5f, 0).Sized(900, 80).At(0, 70);
                view.bottomText = bottom;
            });

    private static (Button, Label, Image, GameObject) JoinButton(GameObject parent, string name, float top)
    {
        var image = Widgets.Image(parent, name, ParticipationView.Unjoined, ImageShape.RoundedRectangle, 60);
        image.RectTransform.TopBand(top, 130, 60, 60);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var gradient = Widgets.Image(image.GameObject, "Gradient", Color.FromBytes(255, 179, 46, 90), ImageShape.RoundedRectangle, 60);
        gradient.RectTransform.Stretch();
        gradient.RaycastTarget = false;
        gradient.GameObject.SetActive(false);
        var label = Widgets.Label(image.GameObject, "JoinText", ParticipationView.JoinAs, ShellTheme.BodySize, Alignment.MiddleLeft, ShellTheme.Accent);
        label.FontStyle = FontStyles.Bold;
        label.RectTransform.Stretch(50, 400, 8, 8);
        return (button, label, image, gradient.GameObject);
    }

    /// <summary>"LifelineConfirmationPopup": a dimmed overlay and a card with the power-up's name, the message and two buttons.</summary>
    public static ScreenTemplate<LifeLineConfirmationPopup> LifelineConfirmation() =>
        new ScreenTemplate<LifeLineConfirmationPopup>(Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP)
            .WithProperties(() => new LifeLineConfirmationPopupProperties(PowerUp.POWER_UP_LIFELINE, false, "", "", null, "", null))
            .Widgets((root, view) =>
            {
                var (_, card) = ScreenLayouts.Popup(root, 900, 760);
                view.timer = card.GameObject.AddComponent<ShellTimer>();
                var widget = PowerUpButton<PowerUpView>(card.GameObject, "powerUpView", PowerUp.POWER_UP_LIFELINE);
                widget.GetComponent<RectTransform>()!.PinAt(0, 1).Sized(200, PowerUpStripHeight).At(50, -40);
                widget.nameText!.Color = Color.White;
                view.PowerUpView = widget;
                var name = ShellTheme.Title(card.GameObject, "PowerUpLabel", "", literal: true);
                name.RectTransform.TopBand(70, 100, 280, 60);
                view.PowerUpLabel = name;
                var message = ShellTheme.Body(card.GameObject, "MessageLabel", "", literal: true);
                message.RectTransform.Stretch(60, 60, 250, 240);
                view.MessageLabel = message;
                var cancel = Widgets.Button(card.GameObject, "CancelButton", "", ShellTheme.SurfaceMuted, ShellTheme.Ink, ShellTheme.ButtonTextSize);
                cancel.GetComponent<RectTransform>()!.AnchorAt(0, 0).Sized(370, ShellTheme.ButtonHeight).At(245, 126);
                view.CancelButton = cancel;
                view.CancelButtonLabel = cancel.GetComponentInChildren<Label>(true);
                var confirm = Widgets.Button(card.GameObject, "ConfirmButton", "", ShellTheme.Primary, Color.White, ShellTheme.ButtonTextSize);
                confirm.GetComponent<RectTransform>()!.AnchorAt(1, 0).Sized(370, ShellTheme.ButtonHeight).At(-245, 126);
                view.ConfirmButton = confirm;
                view.ConfirmButtonLabel = confirm.GetComponentInChildren<Label>(true);
            });

    /// <summary>"HostView": the host's video filling the window, the participant count at the top, the exit button at the bottom.</summary>
    public static ScreenTemplate<HostView> Host() =>
        new ScreenTemplate<HostView>(Constants.View.VIEW_HOST)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                view.rawImage = Video(root);
                view.slider = Bar(root);
                var icon = Widgets.Image(root, "participantIcon", ShellTheme.Accent, ImageShape.Circle);
                icon.RectTransform.PinAt(0.5f, 1).Sized(64, 64).At(-130, -90);
                icon.RaycastTarget = false;
                view.participantIcon = icon.GameObject;
                var count = Widgets.Label(root, "participantsText", "", ShellTheme.TitleSize, Alignment.MiddleLeft, Color.White, literal: true);
                count.FontStyle = FontStyles.Bold;
                count.RectTransform.PinAt(0.5f, 1).Sized(300, 90).At(60, -90);
                view.participantsText = count;
                var exit = Widgets.Button(root, "exitButton", "Exit", ShellTheme.Primary, Color.White, ShellTheme.ButtonTextSize);
                exit.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(600, ShellTheme.ButtonHeight).At(0, 120);
                exit.GameObject.SetActive(false);
                view.exitButton = exit;
            });

    /// <summary>"QuizAdsView": the state's video filling the window and a back button at the top left.</summary>
    public static ScreenTemplate<QuizAdsView> Ads() =>
        new ScreenTemplate<QuizAdsView>(Constants.View.VIEW_SPECTATOR)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                view.rawImage = Video(root);
                view.slider = Bar(root);
                var back = Widgets.Button(root, "backButton", "Back", ShellTheme.Primary, Color.White, 36);
                back.GetComponent<RectTransform>()!.PinAt(0, 1).Sized(200, 96).At(130, -80);
                view.backButton = back;
            });

    private static RawImage Video(GameObject parent)
    {
        var node = Widgets.Node(parent, "rawImage");
        node.Stretch(0, 0, 240, 240);
        var video = node.GameObject.AddComponent<RawImage>();
        video.RaycastTarget = false;
        video.Enabled = false;
        return video;
    }

    private static GameObject Bar(GameObject parent)
    {
        var bar = Widgets.Image(parent, "slider", ShellTheme.Accent, ImageShape.RoundedRectangle, 6);
        bar.RectTransform.PinAt(0.5f, 0).Sized(800, 12).At(0, 60);
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        return bar.GameObject;
    }

    /// <summary>"QuestionView": the host avatar with its ring, the question card, four options, the badge, the home button and the watch marker.</summary>
    public static ScreenTemplate<QuestionView> Question() =>
        new ScreenTemplate<QuestionView>(Constants.View.VIEW_QUESTION)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                view.hostAvatar = HostAvatar(root);
                view.hostAvatar.GetComponent<RectTransform>()!.AnchorAt(0.5f, 1).Sized(AvatarSize, AvatarSize).At(0, -60 - AvatarSize / 2);

                var card = Widgets.Image(root, "QuestionCard", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                card.RectTransform.TopBand(420, 300, 60, 60);
                card.RaycastTarget = false;
                var question = Widgets.Label(card.GameObject, "questionText", "", ShellTheme.TitleSize, Alignment.MiddleCenter, Color.White);
                question.FontStyle = FontStyles.Bold;
                question.WordWrap = true;
                question.RectTransform.Stretch(40, 40, 20, 20);
                view.questionText = question;

                var options = new OptionView[4];
                for (var i = 0; i < options.Length; i++)
                    options[i] = Option(root, i, 760 + i * (OptionHeight + OptionGap));
                view.options = options;

                var home = Widgets.Button(root, "homeButton", "Home", ShellTheme.Primary, Color.White, 36);
                home.GetComponent<RectTransform>()!.PinAt(0, 1).Sized(200, 96).At(130, -80);
                home.GameObject.SetActive(false);
                view.homeButton = home;
                var watch = Widgets.Label(root, "watchNode", "Watching", 34, Alignment.MiddleCenter, ShellTheme.Accent);
                watch.RectTransform.PinAt(1, 1).Sized(240, 96).At(-150, -80);
                watch.GameObject.SetActive(false);
                view.watchNode = watch.GameObject;

                // Between the host's top and the question card (at 420).
                view.statusView = StatusBadge(root, 420 - 14 - BadgeHeight);
            });

    private static HostAvatarView HostAvatar(GameObject parent)
    {
        var holder = Widgets.Node(parent, "hostAvatar");
        var avatar = holder.GameObject.AddComponent<HostAvatarView>();
        avatar.canvasGroup = holder.GameObject.AddComponent<CanvasGroup>();
        avatar.timer = holder.GameObject.AddComponent<ShellTimer>();
        var ring = Widgets.Image(holder.GameObject, "Ring", Constants.Colors.COLOR_ICON_CORRECT, ImageShape.Circle);
        ring.RectTransform.Stretch();
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 1;
        ring.RaycastTarget = false;
        avatar.slider = ring;
        var face = Widgets.Image(holder.GameObject, "Face", ShellTheme.Primary, ImageShape.Circle);
        face.RectTransform.Stretch(18, 18, 18, 18);
        face.RaycastTarget = false;
        var videoNode = Widgets.Node(face.GameObject, "Video");
        videoNode.Stretch();
        var video = videoNode.GameObject.AddComponent<RawImage>();
        video.Shape = ImageShape.Circle;
        video.RaycastTarget = false;
        avatar.playerTexture = video;
        var mute = Widgets.Image(holder.GameObject, "MuteButton", ShellTheme.Overlay, ImageShape.Circle);
        mute.RectTransform.PinAt(1, 0).Sized(80, 80).At(-20, 20);
        mute.GameObject.SetActive(false);
        avatar.muteButton = mute.GameObject;
        AddMuteToggle(mute);
        return avatar;
    }

    private static OptionView Option(GameObject parent, int index, float top)
    {
        var background = Widgets.Image(parent, "Option" + index, Color.FromBytes(69, 69, 69), ImageShape.RoundedRectangle, OptionHeight / 2);
        background.RectTransform.TopBand(top, OptionHeight, OptionInset, OptionInset);
        var option = background.GameObject.AddComponent<OptionView>();
        // The selected look is light (white under a warm wash), so its text is dark.
        option.OptionTextSelected = ShellTheme.Ink;
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        option.optionBg = background;
        option.optionButton = button;
        // The selected look: white with a warm wash over it.
        var gradient = Widgets.Image(background.GameObject, "Gradient", Color.FromBytes(255, 179, 46, 90), ImageShape.RoundedRectangle, OptionHeight / 2);
        gradient.RectTransform.Stretch();
        gradient.RaycastTarget = false;
        gradient.GameObject.SetActive(false);
        option.optionGradient = gradient;
        // The share bar fills the option up to the count's column, so the count never sits on the bar's end.
        var share = Widgets.Image(background.GameObject, "Slider", option.OptionSlider, ImageShape.RoundedRectangle, OptionHeight / 2);
        share.RectTransform.Stretch(right: OptionCountWidth);
        share.FillMethod = FillMethod.Horizontal;
        share.RaycastTarget = false;
        share.GameObject.SetActive(false);
        option.optionSlider = share;
        var team = Widgets.Image(background.GameObject, "TeamSlider", ShellTheme.Info.WithAlpha(0.45f), ImageShape.RoundedRectangle, 8);
        team.RectTransform.Stretch(30, 30, OptionHeight - 18, 6);
        team.FillMethod = FillMethod.Horizontal;
        team.FillAmount = 0;
        team.RaycastTarget = false;
        team.GameObject.SetActive(false);
        option.optionTeamSlider = team;
        var text = Widgets.Label(background.GameObject, "optionText", "", ShellTheme.BodySize, Alignment.MiddleLeft, Color.White);
        text.RectTransform.Stretch(60, OptionCountWidth + 10, 8, 8);
        option.optionText = text;
        var count = Widgets.Label(background.GameObject, "countText", "", ShellTheme.BodySize, Alignment.MiddleRight, Color.White, literal: true);
        count.RectTransform.PinAt(1, 0.5f).Sized(OptionCountWidth - 30, OptionHeight - 16).At(-30, 0);
        count.GameObject.SetActive(false);
        option.countText = count;
        return option;
    }

    /// <summary>The verdict badge's height; it ends above the question or the tiles, over the host's lower part.</summary>
    public const float BadgeHeight = 180;

    private static QuestionStatusView StatusBadge(GameObject parent, float top)
    {
        var background = Widgets.Image(parent, "statusView", Constants.Colors.COLOR_ICON_TIMEUP, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
        background.RectTransform.PinAt(0.5f, 1).Sized(760, BadgeHeight).At(0, -top);
        background.RaycastTarget = false;
        background.Enabled = false;
        var badge = background.GameObject.AddComponent<QuestionStatusView>();
        badge.backgroundImage = background;
        var icon = Widgets.Image(background.GameObject, "Icon", Color.White, ImageShape.Circle);
        icon.RectTransform.PinAt(0, 0.5f).Sized(120, 120).At(60, 0);
        icon.RaycastTarget = false;
        icon.GameObject.SetActive(false);
        badge.IconImage = icon;
        var label = Widgets.Label(background.GameObject, "statusLabel", "", 56, Alignment.MiddleCenter, Color.White);
        label.FontStyle = FontStyles.Bold;
        label.RectTransform.Stretch(200, 30, 10, 10);
        // Long verdicts take a smaller size rather than leave the badge.
        TextFit.To(label, ShellTheme.BodySize);
        label.GameObject.SetActive(false);
        badge.statusLabel = label;
        badge.CorrectSprite = BadgeSprites.Correct;
        badge.IncorrectSprite = BadgeSprites.Incorrect;
        badge.EliminatedSprite = BadgeSprites.Eliminated;
        badge.TimesupSprite = BadgeSprites.TimesUp;
        return badge;
    }
}
