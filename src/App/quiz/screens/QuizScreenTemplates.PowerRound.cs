/*
 * Builds the widget trees of the live-host backdrop, the power round, the winners list and the
 * popups at the end of a show. Each public factory returns a template whose lambda receives the
 * window's root and its view; it creates the widgets, places them and stores in the view's fields
 * those the view works with later. ShowEndTemplates hands all these templates out. Small helpers
 * make the pieces that several screens share, such as tiles, winner cells and reward areas.
 * Positions are fixed numbers measured mostly from the top edge, so moving one band means checking
 * its neighbours.
 */
using System.Numerics;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using ShellTimer = TenvoraZuvo.App.UI.Shell.Timer;

namespace TenvoraZuvo.App.Quiz.Screens;

// The live-host backdrop, the power round's screens, the winners list and the end-of-show popups.
public static partial class QuizScreenTemplates
{
    /// <summary>
    /// Sets both the number of locks and the height of their stack. Seven locks at a step of 128
    /// from 960 end at 1836; an eighth would push the lowest lock's end to 1964.
    /// </summary>
    public const int LockCount = 7;
    /// <summary>
    /// Side of a square lottery tile. Four of them with gaps of 40 make a row of 4 * 190 + 3 * 40 =
    /// 880 units, so a larger tile widens the row on both match and selection screens.
    /// </summary>
    public const float TileSize = 190;

    /// <summary>
    /// An iterator: a factory runs only when the caller reaches its line, and enumerating again
    /// makes new templates. A screen added to this class has to be yielded here to be part of the
    /// sequence.
    /// </summary>
    private static IEnumerable<UITemplate> ShowEndTemplates()
    {
        yield return LiveHost();
        yield return PowerRoundPromotion();
        yield return PowerRoundLottery();
        yield return PowerRoundLotteryMatch();
        yield return PowerRoundQuestion();
        yield return Winners();
        yield return GameEnd();
        yield return ShareResult();
        yield return QuizPrize();
        yield return QuizWinners();
        yield return GetReward();
    }

    /// <summary>
    /// Places the host circle by its upper edge. The anchor is the window's top centre and y grows
    /// upwards, so the centre lies at -top - size / 2: size 240 with top 60 gives -180, and the
    /// circle covers 60 to 300. Callers set the first text below that end.
    /// </summary>
    private static HostAvatarView TopHost(GameObject root, float size = AvatarSize, float top = 60)
    {
        var host = HostAvatar(root);
        host.GetComponent<RectTransform>()!.AnchorAt(0.5f, 1).Sized(size, size).At(0, -top - size / 2);
        return host;
    }

    /// <summary>
    /// A centred, wrapping white line across the window with 60 units free on each side. It fills
    /// the band from top to top + height, so stacked lines stay apart as long as the next top is
    /// not smaller than that sum.
    /// </summary>
    private static Label Text(GameObject parent, string name, string text, float size, float top, float height, bool literal = false)
    {
        var label = Widgets.Label(parent, name, text, size, Alignment.MiddleCenter, Color.White, literal: literal);
        label.WordWrap = true;
        label.RectTransform.TopBand(top, height, 60, 60);
        return label;
    }

    /// <summary>"LiveHostView": the host's stream over the whole window, the users counter, the back and mute buttons, the blur and the two messages.</summary>
    public static ScreenTemplate<LiveHostView> LiveHost() =>
        new ScreenTemplate<LiveHostView>(Constants.View.VIEW_LIVE_HOST)
            // The backdrop of the whole show: it stays shown under the windows that open above it.
            .WithProperties(() => new WindowProperties(suppressPrefabProperties: false))
            .Widgets((root, view) =>
            {
                // The root may come with or without a RectTransform, hence get-or-add. The black
                // stage is created first, so it lies behind everything else and is what shows
                // while the video is disabled.
                root.GetOrAddRectTransform().Stretch();
                Widgets.Image(root, "Stage", Color.Black).RectTransform.Stretch();
                // The parent's scale turns the stream's frames; the fitter keeps the video's proportions inside it.
                var flip = Widgets.Node(root, "VideoParent").Stretch();
                var videoNode = Widgets.Node(flip.GameObject, "rawImage");
                var video = videoNode.GameObject.AddComponent<RawImage>();
                video.RaycastTarget = false;
                // No texture is assigned at build time, so the image starts disabled and the black
                // stage is seen instead. With the raycast target off, the full-window video takes
                // no touches.
                video.Enabled = false;
                view.rawImage = video;
                var fitter = videoNode.GameObject.AddComponent<AspectRatioFitter>();
                // Envelope makes the video cover its parent completely and lets the excess run
                // over the edges. A 16:9 stream in a parent of 1080 by 1920, for example, becomes
                // about 3413 wide and 1920 high, so its sides are cut off and no bars appear.
                fitter.Mode = AspectFitMode.EnvelopeParent;
                fitter.Source = video;
                view.arFitter = fitter;

                // Created after the video but before the messages, the counter and the buttons, so
                // in sibling order it covers the stream and leaves those on top. It takes no
                // touches and starts hidden.
                var blur = Widgets.Image(root, "muteBlur", Color.FromBytes(12, 8, 28, 200));
                blur.RectTransform.Stretch();
                blur.RaycastTarget = false;
                blur.GameObject.SetActive(false);
                view.muteBlur = blur.GameObject;
                view.autoMuteMessage = Message(root, "autoMuteMessage", LiveHostView.AutoMuteText);
                view.manualMuteMessage = Message(root, "manualMuteMessage", LiveHostView.ManualMuteText);

                var counter = Widgets.Image(root, "participants", ShellTheme.Overlay, ImageShape.RoundedRectangle, 40);
                counter.RectTransform.PinAt(1, 1).Sized(260, 80).At(-170, -80);
                counter.RaycastTarget = false;
                var count = Widgets.Label(counter.GameObject, "countText", "0", 40, Alignment.MiddleCenter, Color.White, literal: true);
                count.RectTransform.Stretch(20, 20, 4, 4);
                // The counter is wired twice: the component gets the label it writes to, while the
                // view gets only the GameObject, enough to show or hide the whole counter.
                var users = counter.GameObject.AddComponent<ParticipantsView>();
                users.countText = count;
                view.participants = counter.GameObject;

                var back = Widgets.Image(root, "backButton", ShellTheme.Overlay, ImageShape.Circle);
                back.RectTransform.PinAt(0, 1).Sized(96, 96).At(90, -80);
                var backIcon = Widgets.Image(back.GameObject, "Icon", Color.White);
                backIcon.Sprite = StreamIcons.Back;
                backIcon.RectTransform.Stretch(18, 18, 18, 18);
                backIcon.RaycastTarget = false;
                var backButton = back.GameObject.AddComponent<Button>();
                // The circle is both the button's graphic and its touch area, which is why the
                // icon above it has its raycast target off.
                backButton.TargetGraphic = back;
                // The button is built hidden. The view can still show it later because it holds
                // the component itself and needs no search for an active object.
                back.GameObject.SetActive(false);
                view.backButton = backButton;

                view.muteButton = MuteButton(root, "muteButton", 96);
                view.muteButton.GetComponent<RectTransform>()!.PinAt(1, 0).Sized(96, 96).At(-90, 300);
                // MuteButton leaves its object active at the end, so the hidden start has to be
                // set here, after the call.
                view.muteButton.GameObject.SetActive(false);
            });

    /// <summary>
    /// Builds one hidden message card and returns the object to switch on. Both mute messages use
    /// the same 800 by 140 place in the window's centre, so showing one calls for hiding the other,
    /// or their texts lie over each other.
    /// </summary>
    private static GameObject Message(GameObject root, string name, string text)
    {
        var card = Widgets.Image(root, name, ShellTheme.Overlay, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
        card.RectTransform.PinAt(0.5f, 0.5f).Sized(800, 140).At(0, 0);
        card.RaycastTarget = false;
        var label = Widgets.Label(card.GameObject, "Text", text, 44, Alignment.MiddleCenter, Color.White);
        label.RectTransform.Stretch(20, 20, 10, 10);
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>A round mute toggle of <paramref name="size"/> with its generated icons.</summary>
    internal static Button MuteButton(GameObject parent, string name, float size)
    {
        // The holder stays inactive until every field of the toggle is set. Components added to an
        // inactive object are not enabled yet, so the toggle's start-up cannot run with its button
        // or icons missing.
        var holder = Widgets.Node(parent, name, active: false);
        holder.Sized(size, size);
        var background = Widgets.Image(holder.GameObject, "Background", ShellTheme.Overlay, ImageShape.Circle);
        background.RectTransform.Stretch();
        var icon = Widgets.Image(holder.GameObject, "Icon", Color.White);
        // The inset scales with the button: at size 96 it is 19.2 on each side, which leaves an
        // icon of 57.6.
        icon.RectTransform.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        icon.RaycastTarget = false;
        var button = holder.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var toggle = holder.GameObject.AddComponent<StreamMuteButton>();
        toggle.button = button;
        toggle.iconImage = icon;
        // The same pairing of icons is used in AddMuteToggle; change both together, or the two
        // mute buttons will show different icons for one state.
        toggle.muteIcon = StreamIcons.Speaker;
        toggle.unMuteIcon = StreamIcons.SpeakerOff;
        // Only now may the toggle start, with its button, image and icons in place. Moving this up
        // would defeat the inactive build above.
        holder.GameObject.SetActive(true);
        return button;
    }

    // The host circle's mute button taps through the stream's mute toggle.
    private static void AddMuteToggle(Image background)
    {
        var icon = Widgets.Image(background.GameObject, "Icon", Color.White);
        icon.RectTransform.Stretch(16, 16, 16, 16);
        icon.RaycastTarget = false;
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var toggle = background.GameObject.AddComponent<StreamMuteButton>();
        toggle.button = button;
        toggle.iconImage = icon;
        toggle.muteIcon = StreamIcons.Speaker;
        toggle.unMuteIcon = StreamIcons.SpeakerOff;
        // Unlike MuteButton, this adds the toggle to an object that the caller has already made,
        // without switching it off first. The fields are therefore filled after the component
        // exists, and the icon has to be set by hand once they are.
        toggle.SetIcon();
    }

    /// <summary>"PowerRoundPromotion": the host, the daily prize every remaining player won and the jackpot.</summary>
    public static ScreenTemplate<PowerRoundPromotionView> PowerRoundPromotion() =>
        new ScreenTemplate<PowerRoundPromotionView>(Constants.View.VIEW_POWER_ROUND_BEGIN)
            .Widgets((root, view) =>
            {
                // The stage comes first so that the host and the texts are created over it.
                ScreenLayouts.Stage(root);
                view.hostAvatarView = TopHost(root);
                var title = Text(root, "Title", "<b>Power Round</b>", 72, 420, 110);
                title.Color = ShellTheme.Accent;
                Text(root, "DailyCaption", "You have won the daily prize", 44, 580, 80);
                // The two amounts start empty and are filled through the view's fields. Each has a
                // band of 150 that begins 10 below the end of its caption: the caption covers 580
                // to 660, the amount 670 to 820.
                var daily = Text(root, "dailyPrize", "", 110, 670, 150, literal: true);
                daily.FontStyle = FontStyles.Bold;
                view.dailyPrize = daily;
                Text(root, "JackpotCaption", "Play on for the MegaZuvo jackpot", 44, 900, 80);
                var jackpot = Text(root, "jackpotPrize", "", 110, 990, 150, literal: true);
                jackpot.FontStyle = FontStyles.Bold;
                jackpot.Color = ShellTheme.Accent;
                view.jackpotPrize = jackpot;
            });

    /// <summary>
    /// Builds one tile whose centre lies x units from the window's middle and y units from its top,
    /// so y is negative. The tile starts with the normal look and gets all four sprites, so the
    /// view can change its look without loading anything.
    /// </summary>
    private static LotteryNumberView Tile(GameObject parent, string name, bool isPower, float x, float y)
    {
        var background = Widgets.Image(parent, name, Color.White);
        background.Sprite = LotterySprites.Normal;
        background.RectTransform.AnchorAt(0.5f, 1).Sized(TileSize, TileSize).At(x, y);
        var tile = background.GameObject.AddComponent<LotteryNumberView>();
        tile.bgImage = background;
        tile.selectedSprite = LotterySprites.Selected;
        tile.normalSprite = LotterySprites.Normal;
        tile.matchSprite = LotterySprites.Match;
        tile.unmatchSprite = LotterySprites.Unmatch;
        tile.isPower = isPower;
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        tile.button = button;
        // The number takes its first colour from the tile component, so that component has to be
        // added before the label.
        var number = Widgets.Label(background.GameObject, "numberText", "0", 76, Alignment.MiddleCenter, tile.errorColor);
        number.FontStyle = FontStyles.Bold;
        number.RectTransform.Stretch(8, 8, 8, 8);
        tile.numberText = number;
        if (isPower)
        {
            var caption = Widgets.Label(background.GameObject, "PowerCaption", "Power", 28, Alignment.MiddleCenter, ShellTheme.Accent);
            // The caption is pinned by its lower edge, 26 below the tile's. Being 40 high, it
            // reaches 14 units into the tile and hangs 26 out, so whatever follows below the row
            // must leave that much room.
            caption.RectTransform.PinAt(0.5f, 0).Sized(TileSize, 40).At(0, -26);
            // The caption hangs below the power tile on purpose: it names the tile and is not part of its tap.
            caption.GameObject.MarkLayout(LayoutIntents.DesignedOverlap);
        }
        return tile;
    }

    /// <summary>
    /// Lays four tiles in one row centred on the window, the power tile last. With a step of 190 +
    /// 40 = 230, the regular tiles are centred at -345, -115 and 115 and the power tile at 345. The
    /// top is that of the row, so half a tile is added to reach the centres.
    /// </summary>
    private static (LotteryNumberView[] Regular, LotteryNumberView Power) Tiles(GameObject root, float top)
    {
        var step = TileSize + 40;
        var regular = new LotteryNumberView[3];
        // The array index is the tile's place from left to right, and the views receive the array
        // in that order.
        for (var i = 0; i < 3; i++) regular[i] = Tile(root, "regular" + i, false, -1.5f * step + i * step, -top - TileSize / 2);
        var power = Tile(root, "power", true, 1.5f * step, -top - TileSize / 2);
        return (regular, power);
    }

    /// <summary>"PowerRoundLotteryView": the host with its ring, the header, four tiles, the range text and the slider, the badge.</summary>
    public static ScreenTemplate<PowerRoundLotteySelectView> PowerRoundLottery() =>
        new ScreenTemplate<PowerRoundLotteySelectView>(Constants.View.VIEW_POWER_ROUND_LOTTERY)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                view.hostAvatar = TopHost(root);
                view.headerText = Text(root, "headerText", PowerRoundLotteySelectView.SelectNumber, 56, 400, 100);
                (view.regular, view.power) = Tiles(root, 560);
                // The range text, the held number and the slider share this parent, so switching
                // it off hides all three at once. Their tops count from the container: the slider
                // at 300 lies at 900 + 300 = 1200 in the window.
                var input = Widgets.Node(root, "inputContainer");
                input.TopBand(900, 520, 60, 60);
                view.inputContainer = input.GameObject;
                var range = Widgets.Label(input.GameObject, "numberRangeText", "", 40, Alignment.MiddleCenter, Color.White, literal: true);
                range.WordWrap = true;
                range.RectTransform.TopBand(0, 140, 0, 0);
                view.numberRangeText = range;
                var held = Widgets.Label(input.GameObject, "sliderNumberText", "", 80, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
                held.FontStyle = FontStyles.Bold;
                held.RectTransform.TopBand(160, 110, 0, 0);
                // Starts hidden with an empty text, yet keeps its own band from 160 to 270,
                // between the range text and the slider, so nothing moves when it appears.
                held.GameObject.SetActive(false);
                view.sliderNumberText = held;
                // As built, the slider gives whole numbers from 1 to 49 and stands at 1.
                var slider = Widgets.Slider(input.GameObject, "numberSlider", 1, 49, 1, wholeNumbers: true);
                slider.GetComponent<RectTransform>()!.TopBand(300, 100, 40, 40);
                // The relay sits on the slider's own object and passes the press and the release
                // to the view, which a change of the slider's value alone would not tell apart.
                var relay = slider.GameObject.AddComponent<PointerRelay>();
                relay.Down = view.HandleSliderPointerDown;
                relay.Up = view.HandleSliderPointerUp;
                view.numberSlider = slider;
                // Over the host's lower part, above the header (at 400).
                view.statusView = StatusBadge(root, 400 - 14 - BadgeHeight);
            });

    /// <summary>"PowerRoundLotteryMatchView": the user's tiles, the slot text and the seven question locks, the jackpot last.</summary>
    public static ScreenTemplate<PowerRoundLotteryMatchView> PowerRoundLotteryMatch() =>
        new ScreenTemplate<PowerRoundLotteryMatchView>(Constants.View.VIEW_POWER_ROUND_LOTTERY_MATCH)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                // A smaller host than on the selection screen, because this window has to fit
                // tiles, slot and seven locks below it. The circle ends at 300, the caption starts
                // at 330 and the tiles at 420.
                view.hostAvatarView = TopHost(root, 240);
                Text(root, "MyNumbers", "Your numbers", 44, 330, 70);
                (view.myRegularNumberText, view.myPowerNumberText) = Tiles(root, 420);
                var slot = Widgets.Image(root, "SlotMachine", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                slot.RectTransform.TopBand(700, 200, 300, 300);
                slot.RaycastTarget = false;
                var slotText = Widgets.Label(slot.GameObject, "slotMachineText", "0", 120, Alignment.MiddleCenter, ShellTheme.Accent);
                slotText.RectTransform.Stretch();
                // Only the text is hidden, so the slot's card stays visible as an empty frame
                // until the view shows a number.
                slotText.GameObject.SetActive(false);
                view.slotMachineText = slotText;
                var locks = new LockView[LockCount];
                // The stack is filled from the bottom up: index 0 gets 960 + 6 * 128 = 1728 and
                // index 6 gets 960. The array still runs in question order, so the last lock is
                // the top one. Each lock is 108 high, which leaves gaps of 20.
                for (var i = 0; i < LockCount; i++) locks[i] = Lock(root, i, 960 + (LockCount - 1 - i) * 128);
                view.questionLocks = locks;
            });

    private static LockView Lock(GameObject root, int index, float top)
    {
        var background = Widgets.Image(root, "Lock" + index, Color.FromBytes(69, 69, 69), ImageShape.RoundedRectangle, 50);
        background.RectTransform.TopBand(top, 108, 160, 160);
        background.RaycastTarget = false;
        var view = background.GameObject.AddComponent<LockView>();
        view.background = background;
        var icon = Widgets.Image(background.GameObject, "Icon", Color.White);
        icon.Sprite = LotterySprites.Lock;
        icon.RectTransform.PinAt(0, 0.5f).Sized(70, 70).At(70, 0);
        icon.RaycastTarget = false;
        view.iconImage = icon;
        view.lockSprite = LotterySprites.Lock;
        view.unlockSprite = LotterySprites.Unlock;
        // The label reads its colour from the lock component, so the component must exist first.
        // Its left inset of 130 keeps the centred text clear of the icon's side.
        var label = Widgets.Label(background.GameObject, "label", "", 44, Alignment.MiddleCenter, view.lockTextColor, literal: true);
        label.FontStyle = FontStyles.Bold;
        label.RectTransform.Stretch(130, 40, 4, 4);
        view.label = label;
        // Reset comes after all images, sprites and the label are assigned, so it works on a
        // complete lock and each one leaves here in its starting state.
        view.Reset();
        return view;
    }

    /// <summary>"PowerRoundQuestionView": the header with the prize, the host, the question, four options and the badge.</summary>
    public static ScreenTemplate<PowerRoundQuestionView> PowerRoundQuestion() =>
        new ScreenTemplate<PowerRoundQuestionView>(Constants.View.VIEW_POWER_ROUND_QUESTION_VIEW)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                // The timer is a component of the window's root, not of a widget, so hiding or
                // replacing a part of the screen does not touch it.
                view.timer = root.AddComponent<ShellTimer>();
                view.headerText = Text(root, "headerText", PowerRoundQuestionView.HeaderPattern, 44, 40, 110);
                view.hostAvatar = TopHost(root, 260, 160);
                var card = Widgets.Image(root, "QuestionCard", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                card.RectTransform.TopBand(450, 280, 60, 60);
                card.RaycastTarget = false;
                var question = Widgets.Label(card.GameObject, "questionText", "", ShellTheme.TitleSize, Alignment.MiddleCenter, Color.White);
                question.FontStyle = FontStyles.Bold;
                question.WordWrap = true;
                question.RectTransform.Stretch(40, 40, 20, 20);
                view.questionText = question;
                // Stretched over the whole window, so the options inside it can use the same
                // distances from the top as the other widgets, while the view can still treat the
                // four as one group.
                var container = Widgets.Node(root, "optionsContainer").Stretch();
                var options = new OptionView[4];
                // The first option starts at 780, 50 below the question card's end at 450 + 280 =
                // 730; each further one moves down by one option and one gap. The array index is
                // the option's place from the top.
                for (var i = 0; i < options.Length; i++) options[i] = Option(container.GameObject, i, 780 + i * (OptionHeight + OptionGap));
                view.options = options;
                view.OptionsContainer = container.GameObject;
                // Over the host's lower part, above the question card (at 450).
                view.statusView = StatusBadge(root, 450 - 14 - BadgeHeight);
            });

    /// <summary>"WinnersView": the host, the winners list, the empty state, the player's prize with the share button, or the spectator's line.</summary>
    public static ScreenTemplate<WinnersView> Winners() =>
        new ScreenTemplate<WinnersView>(Constants.View.VIEW_WINNERS)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                view.hostAvatarView = TopHost(root, 220, 40);
                Text(root, "Title", "<b>Winners</b>", 64, 280, 90).Color = ShellTheme.Accent;
                var list = ScreenLayouts.List(root, 40, 40, 390, 500);
                // WinnerCell is passed as a method, not called: the list builds cells with it
                // under this key. The key has to match the one by which the view asks for its
                // cells.
                list.RegisterTemplate(WinnersView.CellTemplate, WinnerCell);
                view.scroller = list;
                var empty = Text(root, "emptyState", "No winners this time", 48, 800, 100);
                // The empty-state line lies in the same area as the list, so it starts hidden. The
                // spectator line and the home button start hidden too, while the player's card is
                // left visible.
                empty.GameObject.SetActive(false);
                view.emptyState = empty.GameObject;

                // The card lies between the home button (up to 176 from the bottom) and the list's end (500); the
                // caption, the prize and the share button are stacked in it without sharing a unit.
                var player = Widgets.Image(root, "playerNode", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                player.RectTransform.PinAt(0.5f, 0).Sized(1000, 300).At(0, 192);
                var caption = Widgets.Label(player.GameObject, "Caption", "Your prize", 40, Alignment.MiddleCenter, Color.White);
                caption.RectTransform.TopBand(14, 56, 20, 20);
                var prize = Widgets.Label(player.GameObject, "prizeText", "0", 80, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
                prize.FontStyle = FontStyles.Bold;
                prize.RectTransform.TopBand(70, 100, 20, 20);
                view.prizeText = prize;
                var share = Widgets.Button(player.GameObject, "shareButton", "Share", ShellTheme.Primary, Color.White, 36);
                // Pinned to the card's lower edge, the button covers 180 to 270 from the card's
                // top, 10 below the prize's end at 170. A taller prize band would run into it.
                share.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(360, 90).At(0, 30);
                view.shareButton = share;
                view.playerNode = player.GameObject;
                var spectator = Text(root, "spectatorNode", "Play the next show to win", 44, 1500, 100);
                spectator.GameObject.SetActive(false);
                view.spectatorNode = spectator.GameObject;

                var home = Widgets.Button(root, "homeButton", "Home", ShellTheme.Primary, Color.White, 36);
                home.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(400, 96).At(0, 80);
                home.GameObject.SetActive(false);
                view.homeButton = home;
            });

    /// <summary>
    /// Builds one row of the winners list and returns its outer node. The node stays inactive until
    /// the view has its container, avatar and labels, so the cell cannot start half wired.
    /// </summary>
    private static RectTransform WinnerCell(GameObject content)
    {
        var cell = Widgets.Node(content, "WinnerCell", active: false);
        var view = cell.GameObject.AddComponent<WinnerCellView>();
        var row = Widgets.Image(cell.GameObject, "container", ShellTheme.StageLight, ImageShape.RoundedRectangle, 40);
        row.RectTransform.PinAt(0.5f, 1).Sized(960, 116);
        row.RaycastTarget = false;
        view.container = row.RectTransform;
        var avatar = AvatarTemplates.Avatar(row.GameObject, "avatar", 96);
        avatar.GetComponent<RectTransform>()!.PinAt(0, 0.5f).At(70, 0);
        view.avatar = avatar;
        // The nick starts right of the avatar (70 to 166) with a gap.
        var name = Widgets.Label(row.GameObject, "playerName", "", 40, Alignment.MiddleLeft, Color.White, literal: true);
        // The name and the prize share the row's 960 units: the name runs from 186 to 960 - 330 =
        // 630 and the prize from 640 to 920. Widening one means raising the other's inset.
        name.RectTransform.Stretch(186, 330, 8, 8);
        view.playerName = name;
        var amount = Widgets.Label(row.GameObject, "playerPrize", "", 40, Alignment.MiddleRight, ShellTheme.Accent, literal: true);
        amount.FontStyle = FontStyles.Bold;
        amount.RectTransform.Stretch(640, 40, 8, 8);
        view.playerPrize = amount;
        cell.GameObject.SetActive(true);
        return cell;
    }

    /// <summary>
    /// Gives the popups of this class one common width of 900 and keeps only the card from the
    /// result; the height is up to each popup's content.
    /// </summary>
    private static Image PopupCard(GameObject root, float height) => ScreenLayouts.Popup(root, 900, height).Card;

    /// <summary>
    /// A caption with an amount below it, under one node 200 high. Both are returned because the
    /// view needs the node to hide the whole area and the label to write the sum.
    /// </summary>
    private static (GameObject Node, Label Amount) RewardArea(GameObject card, float top, string caption)
    {
        var node = Widgets.Node(card, "rewardNode");
        node.TopBand(top, 200, 40, 40);
        var label = ShellTheme.Body(node.GameObject, "Caption", caption);
        label.RectTransform.TopBand(0, 70, 0, 0);
        var amount = Widgets.Label(node.GameObject, "winingsText", "0", 80, Alignment.MiddleCenter, ShellTheme.Primary, literal: true);
        amount.FontStyle = FontStyles.Bold;
        amount.RectTransform.TopBand(80, 110, 0, 0);
        return (node.GameObject, amount);
    }

    /// <summary>"GameEndView": the end of the player's game, the reason, the details, the daily prize when won, the okay button.</summary>
    public static ScreenTemplate<GameEndView> GameEnd() =>
        new ScreenTemplate<GameEndView>(Constants.View.VIEW_GAME_END)
            .WithProperties(() => new GameEndViewProperties(""))
            .Widgets((root, view) =>
            {
                // The content is stacked by hand: title at 50, reason 150 to 220, details 230 to
                // 390, reward 410 to 610. The reward comes last, so hiding it leaves no hole
                // between the texts.
                var card = PopupCard(root, 900);
                ScreenLayouts.CardTitle(card, "Title", "Game over", top: 50);
                var reason = ShellTheme.Body(card.GameObject, "reasonText", "", literal: true);
                reason.Color = ShellTheme.Failure;
                reason.RectTransform.TopBand(150, 70, 40, 40);
                view.reasonText = reason;
                var details = ShellTheme.Body(card.GameObject, "detailsText", "", literal: true);
                details.WordWrap = true;
                details.RectTransform.TopBand(230, 160, 60, 60);
                view.detailsText = details;
                (view.rewardNode, view.winingsText) = RewardArea(card.GameObject, 410, "Your daily prize");
                var okay = ScreenLayouts.PopupButton(card, "okayButton", "Okay", 110, primary: true);
                view.okayButton = okay;
            });

    /// <summary>"ShareResultView": how far the player got or what they won, with share and back buttons.</summary>
    public static ScreenTemplate<ShareResultView> ShareResult() =>
        new ScreenTemplate<ShareResultView>(Constants.View.VIEW_SHARE_RESULT_POPUP)
            .WithProperties(() => new ShareResultViewProperties(-1, 0))
            .Widgets((root, view) =>
            {
                var card = PopupCard(root, 760);
                ScreenLayouts.CardTitle(card, "Title", "Share your result", top: 50);
                (view.rewardNode, view.winingsText) = RewardArea(card.GameObject, 180, "You won");
                // How far the player got, in the prize area's place when there is no prize.
                var reached = Widgets.Label(card.GameObject, "reachedText", "", 60, Alignment.MiddleCenter, ShellTheme.Primary, literal: true);
                reached.FontStyle = FontStyles.Bold;
                reached.WordWrap = true;
                reached.RectTransform.TopBand(200, 160, 40, 40);
                // This line covers 200 to 360 and the reward area 180 to 380, so only one of them
                // may be visible. It starts hidden to match the reward area, which is built
                // visible.
                reached.GameObject.SetActive(false);
                view.ReachedText = reached;
                var share = ScreenLayouts.PopupButton(card, "shareButton", "Share", 230, primary: true);
                view.shareButton = share;
                var back = ScreenLayouts.PopupButton(card, "backButton", "Back", 90, primary: false);
                view.backButton = back;
            });

    /// <summary>"QuizPrizePopup": the daily prize and the jackpot line, with okay and share buttons.</summary>
    public static ScreenTemplate<QuizPrizePopup> QuizPrize() =>
        new ScreenTemplate<QuizPrizePopup>(Constants.View.VIEW_QUIZ_PRIZE_POPUP)
            .WithProperties(() => new QuizPrizePopupProperties(false))
            .Widgets((root, view) =>
            {
                var card = PopupCard(root, 860);
                ScreenLayouts.CardTitle(card, "Title", "Congratulations!", top: 50);
                // Shows "0" until the view writes the prize. The jackpot line below starts with a
                // complete sentence instead, so it reads properly even before it is changed.
                var daily = Widgets.Label(card.GameObject, "dailyPrize", "0", 90, Alignment.MiddleCenter, ShellTheme.Primary, literal: true);
                daily.FontStyle = FontStyles.Bold;
                daily.RectTransform.TopBand(180, 130, 40, 40);
                view.dailyPrize = daily;
                var jackpot = ShellTheme.Body(card.GameObject, "jackpotPrize", "Stay for the MegaZuvo jackpot");
                jackpot.RectTransform.TopBand(330, 80, 40, 40);
                view.jackpotPrize = jackpot;
                var share = ScreenLayouts.PopupButton(card, "shareButton", "Share", 230, primary: true);
                view.shareButton = share;
                var okay = ScreenLayouts.PopupButton(card, "okayButton", "Okay", 90, primary: false);
                view.okayButton = okay;
            });

    /// <summary>"QuizWinnersView": a list window that nothing opens.</summary>
    public static ScreenTemplate<QuizWinnersView> QuizWinners() =>
        new ScreenTemplate<QuizWinnersView>(Constants.View.VIEW_QUIZ_WINNERS)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                view.CountText = Text(root, "countText", "", 44, 60, 80, literal: true);
                var list = ScreenLayouts.List(root, 40, 40, 160, 40);
                // Uses the same key and the same cell builder as the winners window, so a change
                // to WinnerCell shows in both lists. The list starts at 160, 20 below the end of
                // the count text.
                list.RegisterTemplate(WinnersView.CellTemplate, WinnerCell);
                view.Scroller = list;
            });

    /// <summary>"GetRewardView": a form window that nothing opens.</summary>
    public static ScreenTemplate<GetRewardView> GetReward() =>
        new ScreenTemplate<GetRewardView>(Constants.View.ViewGetReward)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                view.playerName = Field(root, "playerName", "Name", 200);
                view.playerCNIC = Field(root, "playerCNIC", "Identity card number", 340);
                view.playerPhone = Field(root, "playerPhone", "Phone", 480);
                view.playerAddress = Field(root, "playerAddress", "Address", 620);
                var submit = Widgets.Button(root, "submitButton", "Submit", ShellTheme.Primary, Color.White, ShellTheme.ButtonTextSize);
                // The fields step by 140 and are 110 high, so the last one ends at 730 and the
                // button, pinned by its upper edge, starts 90 below it. A fifth field at 760 would
                // run into the button.
                submit.GetComponent<RectTransform>()!.PinAt(0.5f, 1).Sized(500, ShellTheme.ButtonHeight).At(0, -820);
                view.submitButton = submit;
            });

    /// <summary>
    /// Creates one input across the window with 80 units free on each side. The caller gives only
    /// the top; the height is fixed at 110.
    /// </summary>
    private static InputField Field(GameObject root, string name, string placeholder, float top)
    {
        var field = Widgets.InputField(root, name, placeholder);
        field.GetComponent<RectTransform>()!.TopBand(top, 110, 80, 80);
        return field;
    }
}
