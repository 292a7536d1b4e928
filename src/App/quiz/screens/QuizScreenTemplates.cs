using System.Numerics;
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

    /// <summary>Every show template, in registration order.</summary>
    public static IEnumerable<UITemplate> All()
    {
        yield return Question();
        yield return Host();
        yield return Ads();
        yield return LifelineConfirmation();
        yield return Participation();
        foreach (var template in ShowEndTemplates()) yield return template;
    }

    /// <summary>"ParticipationPanel": a card at the bottom with the individual button, the team button, another-team button and the bottom line.</summary>
    public static ScreenTemplate<ParticipationView> Participation() =>
        new ScreenTemplate<ParticipationView>(Constants.View.VIEW_PARTICIPATION_PANEL)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                Widgets.Blocker(root, "Blocker", ShellTheme.Scrim);
                var card = Widgets.Image(root, "Card", ShellTheme.Stage, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                card.RectTransform.AnchorAt(0.5f, 0).Sized(1000, 760).At(0, 400);
                var title = ShellTheme.Title(card.GameObject, "Title", "Play the next show");
                title.Color = Color.White;
                title.RectTransform.TopBand(40, 90, 40, 40);
                (view.indvidialButton, view.joinIndvidualText, view.indvidialImage, view.indvidialGradient) = JoinButton(card.GameObject, "indvidialButton", 170);
                var individual = Widgets.Label(view.indvidialButton.GameObject, "Name", "Individual", ShellTheme.BodySize, Alignment.MiddleRight, Color.White);
                individual.RectTransform.Stretch(400, 50, 8, 8);
                (view.teamButton, view.joinTeamText, view.teamImage, view.teamGradient) = JoinButton(card.GameObject, "teamButton", 330);
                var team = Widgets.Label(view.teamButton.GameObject, "teamText", "", ShellTheme.BodySize, Alignment.MiddleRight, Color.White, literal: true);
                team.RectTransform.Stretch(400, 50, 8, 8);
                view.teamText = team;
                var other = Widgets.Button(card.GameObject, "otherTeamButton", "Teams", ShellTheme.Primary, Color.White, 36);
                other.GetComponent<RectTransform>()!.AnchorAt(0.5f, 0).Sized(400, 100).At(0, 170);
                view.otherTeamButton = other;
                var bottom = Widgets.Label(card.GameObject, "bottomText", "", 32, Alignment.MiddleCenter, Color.White);
                bottom.RectTransform.AnchorAt(0.5f, 0).Sized(900, 80).At(0, 70);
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
                root.GetOrAddRectTransform().Stretch();
                ShellTheme.DimmedOverlay(root);
                var card = ShellTheme.Card(root, "Card", 900, 760);
                view.timer = card.GameObject.AddComponent<ShellTimer>();
                var name = ShellTheme.Title(card.GameObject, "PowerUpLabel", "", literal: true);
                name.RectTransform.TopBand(70, 100, 60, 60);
                view.PowerUpLabel = name;
                var message = ShellTheme.Body(card.GameObject, "MessageLabel", "", literal: true);
                message.RectTransform.Stretch(60, 60, 190, 240);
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
                root.GetOrAddRectTransform().Stretch();
                Widgets.Image(root, "Stage", ShellTheme.Stage).RectTransform.Stretch();
                view.rawImage = Video(root);
                view.slider = Bar(root);
                var icon = Widgets.Image(root, "participantIcon", ShellTheme.Accent, ImageShape.Circle);
                icon.RectTransform.AnchorAt(0.5f, 1).Sized(64, 64).At(-130, -90);
                icon.RaycastTarget = false;
                view.participantIcon = icon.GameObject;
                var count = Widgets.Label(root, "participantsText", "", ShellTheme.TitleSize, Alignment.MiddleLeft, Color.White, literal: true);
                count.FontStyle = FontStyles.Bold;
                count.RectTransform.AnchorAt(0.5f, 1).Sized(300, 90).At(60, -90);
                view.participantsText = count;
                var exit = Widgets.Button(root, "exitButton", "Exit", ShellTheme.Primary, Color.White, ShellTheme.ButtonTextSize);
                exit.GetComponent<RectTransform>()!.AnchorAt(0.5f, 0).Sized(600, ShellTheme.ButtonHeight).At(0, 120);
                exit.GameObject.SetActive(false);
                view.exitButton = exit;
            });

    /// <summary>"QuizAdsView": the state's video filling the window and a back button at the top left.</summary>
    public static ScreenTemplate<QuizAdsView> Ads() =>
        new ScreenTemplate<QuizAdsView>(Constants.View.VIEW_SPECTATOR)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                Widgets.Image(root, "Stage", ShellTheme.Stage).RectTransform.Stretch();
                view.rawImage = Video(root);
                view.slider = Bar(root);
                var back = Widgets.Button(root, "backButton", "Back", ShellTheme.Primary, Color.White, 36);
                back.GetComponent<RectTransform>()!.AnchorAt(0, 1).Sized(200, 96).At(130, -80);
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
        bar.RectTransform.AnchorAt(0.5f, 0).Sized(800, 12).At(0, 60);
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
                root.GetOrAddRectTransform().Stretch();
                Widgets.Image(root, "Stage", ShellTheme.Stage).RectTransform.Stretch();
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
                home.GetComponent<RectTransform>()!.AnchorAt(0, 1).Sized(200, 96).At(130, -80);
                home.GameObject.SetActive(false);
                view.homeButton = home;
                var watch = Widgets.Label(root, "watchNode", "Watching", 34, Alignment.MiddleCenter, ShellTheme.Accent);
                watch.RectTransform.AnchorAt(1, 1).Sized(240, 96).At(-150, -80);
                watch.GameObject.SetActive(false);
                view.watchNode = watch.GameObject;

                view.statusView = StatusBadge(root);
            });

    private static HostAvatarView HostAvatar(GameObject parent)
    {
        var holder = Widgets.Node(parent, "hostAvatar");
        var avatar = holder.GameObject.AddComponent<HostAvatarView>();
        avatar.group = holder.GameObject.AddComponent<CanvasGroup>();
        avatar.timer = holder.GameObject.AddComponent<ShellTimer>();
        var ring = Widgets.Image(holder.GameObject, "Ring", Constants.Colors.COLOR_ICON_CORRECT, ImageShape.Circle);
        ring.RectTransform.Stretch();
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 1;
        ring.RaycastTarget = false;
        avatar.ring = ring;
        var face = Widgets.Image(holder.GameObject, "Face", ShellTheme.Primary, ImageShape.Circle);
        face.RectTransform.Stretch(18, 18, 18, 18);
        face.RaycastTarget = false;
        var videoNode = Widgets.Node(face.GameObject, "Video");
        videoNode.Stretch();
        var video = videoNode.GameObject.AddComponent<RawImage>();
        video.Shape = ImageShape.Circle;
        video.RaycastTarget = false;
        avatar.video = video;
        var mute = Widgets.Image(holder.GameObject, "MuteButton", ShellTheme.Overlay, ImageShape.Circle);
        mute.RectTransform.AnchorAt(1, 0).Sized(80, 80).At(-20, 20);
        mute.GameObject.SetActive(false);
        avatar.muteButton = mute.GameObject;
        AddMuteToggle(mute);
        return avatar;
    }

    private static OptionView Option(GameObject parent, int index, float top)
    {
        var background = Widgets.Image(parent, "Option" + index, Color.FromBytes(69, 69, 69), ImageShape.RoundedRectangle, OptionHeight / 2);
        background.RectTransform.TopBand(top, OptionHeight, 80, 80);
        var option = background.GameObject.AddComponent<OptionView>();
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
        var share = Widgets.Image(background.GameObject, "Slider", option.OptionSlider, ImageShape.RoundedRectangle, OptionHeight / 2);
        share.RectTransform.Stretch();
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
        text.RectTransform.Stretch(60, 180, 8, 8);
        option.optionText = text;
        var count = Widgets.Label(background.GameObject, "countText", "", ShellTheme.BodySize, Alignment.MiddleRight, Color.White, literal: true);
        count.RectTransform.Stretch(700, 50, 8, 8);
        count.GameObject.SetActive(false);
        option.countText = count;
        return option;
    }

    private static QuestionStatusView StatusBadge(GameObject parent)
    {
        var background = Widgets.Image(parent, "statusView", Constants.Colors.COLOR_ICON_TIMEUP, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
        background.RectTransform.AnchorAt(0.5f, 1).Sized(760, 220).At(0, -600);
        background.RaycastTarget = false;
        background.Enabled = false;
        var badge = background.GameObject.AddComponent<QuestionStatusView>();
        badge.backgroundImage = background;
        var icon = Widgets.Image(background.GameObject, "Icon", Color.White, ImageShape.Circle);
        icon.RectTransform.AnchorAt(0, 0.5f).Sized(130, 130).At(110, 0);
        icon.RaycastTarget = false;
        icon.GameObject.SetActive(false);
        badge.IconImage = icon;
        var label = Widgets.Label(background.GameObject, "statusLabel", "", 56, Alignment.MiddleCenter, Color.White);
        label.FontStyle = FontStyles.Bold;
        label.RectTransform.Stretch(200, 30, 10, 10);
        label.GameObject.SetActive(false);
        badge.statusLabel = label;
        badge.CorrectSprite = BadgeSprites.Correct;
        badge.IncorrectSprite = BadgeSprites.Incorrect;
        badge.EliminatedSprite = BadgeSprites.Eliminated;
        badge.TimesupSprite = BadgeSprites.TimesUp;
        return badge;
    }
}
