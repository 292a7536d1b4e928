/*
 * Builds the widget trees of the screens in code and hands the pieces to their controllers. All
 * yields one ScreenTemplate per screen, and each template carries a callback that receives the
 * root object and the controller, creates the widgets and assigns them to the controller's fields.
 * Tabs, PodiumPlace, ScoreRow, RewardRow, CardPicker and ShopButton build the repeated parts.
 * Parts that carry their own view component are created inactive, wired, and only then activated.
 * No data is loaded here: value labels start empty and alternative states start hidden. Positions
 * are fixed offsets from a parent's edges, so resizing one band usually means moving its
 * neighbours.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Quiz.Shop;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Standings;

/// <summary>
/// The templates of the leaderboard, the rewards wallet with its claim panel and details form, and the shop, drawn in
/// <see cref="ShellTheme"/>. Object names follow the controllers' members so tests find them by name. Nicks are user
/// text: drawn literally.
/// </summary>
public static class StandingsScreenTemplates
{
    /// <summary>Every template of these screens, in registration order.</summary>
    public static IEnumerable<UITemplate> All()
    {
        // As an iterator this runs only while a caller enumerates it, and a second enumeration
        // creates new template objects instead of returning the earlier ones.
        yield return Leaderboard();
        yield return Rewards();
        yield return ClaimPanel();
        yield return UserInfo();
        yield return Shop();
    }

    /// <summary>
    /// Puts two tabs side by side in a band under the header and returns them with their group,
    /// because each screen still has to rename the tabs and store all three in its controller. The
    /// left caption becomes toggles[0], the right one toggles[1].
    /// </summary>
    private static (ButtonsToggleController Group, ButtonToggleController Left, ButtonToggleController Right) Tabs(GameObject root, string left, string right)
    {
        var node = Widgets.Node(root, "btnController");
        node.TopBand(170, 100, 60, 60);
        var group = node.GameObject.AddComponent<ButtonsToggleController>();
        var a = ButtonToggleController.Create(node.GameObject, left + "Tab", left, literal: true);
        // Anchors at a quarter and three quarters centre each 460 wide tab in its own half,
        // whatever the width of the band.
        a.GetComponent<RectTransform>()!.AnchorAt(0.25f, 0.5f).WithPivot(0.5f, 0.5f).Sized(460, 90);
        var b = ButtonToggleController.Create(node.GameObject, right + "Tab", right, literal: true);
        b.GetComponent<RectTransform>()!.AnchorAt(0.75f, 0.5f).WithPivot(0.5f, 0.5f).Sized(460, 90);
        group.toggles = [a, b];
        return (group, a, b);
    }

    /// <summary>"LeaderboardView": the tabs, the podium, the list from place 4 and the own-row area at the bottom.</summary>
    public static ScreenTemplate<LeaderboardView> Leaderboard() =>
        new ScreenTemplate<LeaderboardView>(Constants.View.VIEW_LEADERBOARD)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Header(root, "Title", "Leaderboard");
                var info = ShellTheme.SecondaryButton(root, "infoButton", "", literal: true);
                info.GetComponent<RectTransform>()!.PinAt(1, 1).Sized(110, 110).At(-40, -40);
                // An inset of 22 on each side leaves a 66 by 66 icon in the 110 by 110 button,
                // whose own caption is empty.
                AppIcons.Image(info.GameObject, "Icon", AppIcons.Info, ShellTheme.Primary).RectTransform.Stretch(22, 22, 22, 22);
                var (group, week, all) = Tabs(root, "This Week", "All Time");
                // Tabs named these nodes after their captions, "This WeekTab" and "All TimeTab";
                // renaming gives them the controller's member names, by which tests look them up.
                week.GameObject.Name = "thisWeekTab";
                all.GameObject.Name = "allTimeTab";
                var podium = Widgets.Node(root, "topPlayers");
                // The band covers 290 to 770 from the top: 20 below the tabs, which end at 270,
                // and 20 above the list, which starts at 790. A new height has to be carried into
                // the list's top inset.
                podium.TopBand(290, 480, 40, 40);
                // First place stands in the middle, second on the left at 0.17 and third on the
                // right at 0.83. PodiumPlace halves the drops 0, 60 and 90, so the entries hang 0,
                // 30 and 45 below the band's top.
                var first = PodiumPlace(podium.GameObject, "firstPlayer", 0.5f, 0, ShellTheme.Accent);
                var second = PodiumPlace(podium.GameObject, "secondPlayer", 0.17f, 60, ShellTheme.SurfaceMuted);
                var third = PodiumPlace(podium.GameObject, "thirdPlayer", 0.83f, 90, Color.FromBytes(0xCD, 0x7F, 0x32));
                var list = ScreenLayouts.List(root, 40, 40, 790, ShellTheme.TabBarHeight + 20);
                // The list takes a RectTransform while ScoreRow returns the view, so the lambda
                // fetches the transform from the same object. The key comes from LeaderboardView,
                // which keeps the registration and the controller on one name.
                list.RegisterTemplate(LeaderboardView.CellTemplate, parent => ScoreRow(parent).GetComponent<RectTransform>()!);
                var own = Widgets.Node(root, "myRank");
                // Anchoring to both bottom corners makes the width follow the parent: a SizeDelta
                // of -80 with a centred pivot leaves 40 free on each side, like the list's side
                // insets. The height is one cell, and the bottom edge lies 20 above the tab bar,
                // on the same line as the list's.
                own.AnchorMin = new System.Numerics.Vector2(0, 0);
                own.AnchorMax = new System.Numerics.Vector2(1, 0);
                own.Pivot = new System.Numerics.Vector2(0.5f, 0);
                own.SizeDelta = new System.Numerics.Vector2(-80, LeaderboardView.CellSize);
                own.AnchoredPosition = new System.Numerics.Vector2(0, ShellTheme.TabBarHeight + 20);
                own.GameObject.SetActive(false);
                var empty = ShellTheme.StageBody(root, "emptyState", "No scores yet. Play a show to get on the board!", literal: true);
                empty.Color = Color.White;
                empty.RectTransform.Stretch(80, 80, 700, 700);
                // Hidden at first, so the text does not claim an empty board before the controller
                // knows whether there are scores.
                empty.GameObject.SetActive(false);
                view.infoButton = info;
                view.btnController = group;
                view.thisWeekTab = week;
                view.allTimeTab = all;
                view.topPlayers = podium.GameObject;
                view.firstPlayer = first;
                view.secondPlayer = second;
                view.thirdPlayer = third;
                view.scroller = list;
                // The controller gets the builder itself, not a finished row. It is the same
                // method the list uses for its cells, so a row made from it matches the list.
                view.RowTemplate = ScoreRow;
                view.myRank = own.GameObject;
                view.emptyState = empty.GameObject;
            });

    /// <summary>
    /// Builds one podium entry and returns its view wired but hidden. x is the horizontal anchor as
    /// a fraction of the podium's width, drop lowers the entry by half its value, and medal colours
    /// the place number alone.
    /// </summary>
    private static PlayerScoreView PodiumPlace(GameObject parent, string name, float x, float drop, Color medal)
    {
        // Created inactive, so that PlayerScoreView is added and its fields are filled before the
        // object is first enabled.
        var place = Widgets.Node(parent, name, active: false);
        place.AnchorAt(x, 1).WithPivot(0.5f, 1).Sized(320, 380).At(0, -drop / 2);
        var highlight = Widgets.Image(place.GameObject, "highlight", ShellTheme.Accent, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
        highlight.RectTransform.Stretch();
        highlight.OutlineWidth = 6;
        // The highlight covers the whole entry, so it is taken out of hit testing and cannot catch
        // touches meant for what lies under it.
        highlight.RaycastTarget = false;
        var avatar = AvatarTemplates.Avatar(place.GameObject, "avatar", 180);
        // Measured from the top of the 380 high entry, the avatar covers 20 to 200, the nick 232
        // to 302 and the score 302 to 372, which leaves 8 at the bottom.
        avatar.GetComponent<RectTransform>()!.PinAt(0.5f, 1).Sized(180, 180).At(0, -20);
        var rank = Widgets.Label(place.GameObject, "playerRank", "", 40, Alignment.MiddleCenter, medal, literal: true);
        rank.FontStyle = FontStyles.Bold;
        rank.RectTransform.PinAt(0, 1).Sized(70, 70).At(10, -10);
        var nick = Widgets.Label(place.GameObject, "playerName", "", 40, Alignment.MiddleCenter, Color.White, literal: true);
        nick.RectTransform.TopBand(232, 70, 10, 10);
        var score = Widgets.Label(place.GameObject, "playerScore", "", 40, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
        score.FontStyle = FontStyles.Bold;
        score.RectTransform.TopBand(302, 70, 10, 10);
        // Each of the three texts has a band only one line high, so a long nick must not break
        // onto a second line.
        rank.WordWrap = nick.WordWrap = score.WordWrap = false;
        var view = place.GameObject.AddComponent<PlayerScoreView>();
        view.avatar = avatar;
        view.playerRank = rank;
        view.playerName = nick;
        view.playerScore = score;
        view.highlight = highlight.GameObject;
        highlight.GameObject.SetActive(false);
        // The object is enabled once with its references already set, then switched off again, so
        // a place without a player shows nothing until the controller activates it.
        place.GameObject.SetActive(true);
        place.GameObject.SetActive(false);
        return view;
    }

    /// <summary>A "PlayerScoreView" row, 144 high: place, avatar, nick and score; the highlight marks the user's own row.</summary>
    public static PlayerScoreView ScoreRow(GameObject parent)
    {
        var row = Widgets.Node(parent, "PlayerScoreView", active: false);
        row.Sized(1000, LeaderboardView.CellSize);
        // Insets of 8 above and below make the box 128 high in a 144 high row, so neighbouring
        // rows show a gap of 16 without any spacing in the list.
        Widgets.Image(row.GameObject, "Background", ShellTheme.StageLight, ImageShape.RoundedRectangle, 24).RectTransform.Stretch(0, 0, 8, 8);
        var highlight = Widgets.Image(row.GameObject, "highlight", ShellTheme.Primary, ImageShape.RoundedRectangle, 24);
        highlight.RectTransform.Stretch(0, 0, 8, 8);
        highlight.OutlineWidth = 5;
        highlight.Color = ShellTheme.Accent;
        highlight.RaycastTarget = false;
        var rank = Widgets.Label(row.GameObject, "playerRank", "", 40, Alignment.MiddleCenter, Color.White, literal: true);
        rank.FontStyle = FontStyles.Bold;
        // The columns follow on from the left edge: the place takes 70 to 190, the avatar 190 to
        // 290, and the nick starts at 310. Widening one means shifting those after it.
        rank.RectTransform.PinAt(0, 0.5f).Sized(120, 100).At(70, 0);
        var avatar = AvatarTemplates.Avatar(row.GameObject, "avatar", 100);
        avatar.GetComponent<RectTransform>()!.PinAt(0, 0.5f).Sized(100, 100).At(190, 0);
        var nick = Widgets.Label(row.GameObject, "playerName", "", 40, Alignment.MiddleLeft, Color.White, literal: true);
        nick.RectTransform.Stretch(310, 280, 20, 20);
        var score = Widgets.Label(row.GameObject, "playerScore", "", 40, Alignment.MiddleRight, ShellTheme.Accent, literal: true);
        score.FontStyle = FontStyles.Bold;
        score.RectTransform.Stretch(700, 30, 20, 20);
        var view = row.GameObject.AddComponent<PlayerScoreView>();
        view.avatar = avatar;
        view.playerRank = rank;
        view.playerName = nick;
        view.playerScore = score;
        view.highlight = highlight.GameObject;
        highlight.GameObject.SetActive(false);
        // Activation comes last, once the view has its references. Unlike a podium place the row
        // stays active, because whoever asks for a row is about to show it.
        row.GameObject.SetActive(true);
        return view;
    }

    /// <summary>"RewardsView": the winnings and redeemed tabs, the list and one empty state per tab.</summary>
    public static ScreenTemplate<RewardsView> Rewards() =>
        new ScreenTemplate<RewardsView>(Constants.View.VIEW_REWARDS)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Header(root, "Title", "Rewards");
                var (group, winnings, redeemed) = Tabs(root, "Winnings", "Redeemed");
                winnings.GameObject.Name = "winningsButton";
                redeemed.GameObject.Name = "redeemedButton";
                // The tabs end at 270, so a top inset of 300 leaves 30 free above the first row.
                var list = ScreenLayouts.List(root, 40, 40, 300, ShellTheme.TabBarHeight + 20);
                list.RegisterTemplate(RewardsView.CellTemplate, RewardRow);
                // Both empty texts fill the same rectangle, so no more than one of them may be
                // active at a time; both start hidden and the controller picks by tab.
                var noWinnings = ShellTheme.StageBody(root, "winningEmptyState", "No prizes to claim yet. Win a show to fill your wallet!", literal: true);
                noWinnings.Color = Color.White;
                noWinnings.RectTransform.Stretch(80, 80, 500, 700);
                noWinnings.GameObject.SetActive(false);
                var noRedeemed = ShellTheme.StageBody(root, "redeemedEmptyState", "No redeemed prizes yet.", literal: true);
                noRedeemed.Color = Color.White;
                noRedeemed.RectTransform.Stretch(80, 80, 500, 700);
                noRedeemed.GameObject.SetActive(false);
                view.btnController = group;
                view.winningsButton = winnings;
                view.redeemedButton = redeemed;
                view.scroller = list;
                view.winningEmptyState = noWinnings.GameObject;
                view.redeemedEmptyState = noRedeemed.GameObject;
            });

    /// <summary>A "RewardItemView" row, 144 high: the amount, the date line and the redeem or pending button.</summary>
    public static RectTransform RewardRow(GameObject parent)
    {
        // Built inactive so that the cell's enable hook, which binds the buttons, runs once they are wired.
        var row = Widgets.Node(parent, "RewardItemView", active: false);
        var cell = row.GameObject.AddComponent<RewardItemView>();
        Widgets.Image(row.GameObject, "Background", ShellTheme.StageLight, ImageShape.RoundedRectangle, 24).RectTransform.Stretch(0, 0, 8, 8);
        var prize = Widgets.Label(row.GameObject, "prize", "", 46, Alignment.MiddleLeft, ShellTheme.Accent, literal: true);
        prize.FontStyle = FontStyles.Bold;
        // The right inset of 360 keeps the text off the buttons, which take 300 plus a margin of
        // 30, and leaves 30 between. The date line below uses the same side insets.
        prize.RectTransform.Stretch(36, 360, 14, 64);
        var date = Widgets.Label(row.GameObject, "date", "", 32, Alignment.MiddleLeft, ShellTheme.SurfaceMuted, literal: true);
        date.RectTransform.Stretch(36, 360, 76, 14);
        var redeem = ShellTheme.PrimaryButton(row.GameObject, "redeemButton", "Redeem", literal: true);
        redeem.GetComponent<RectTransform>()!.PinAt(1, 0.5f).Sized(300, 100).At(-30, 0);
        // Shares size and position with the redeem button, so just one of the two should be
        // visible. A new row starts with redeem shown and pending hidden.
        var pending = ShellTheme.SecondaryButton(row.GameObject, "pendingButton", "Pending", literal: true);
        pending.GetComponent<RectTransform>()!.PinAt(1, 0.5f).Sized(300, 100).At(-30, 0);
        pending.GameObject.SetActive(false);
        cell.prize = prize;
        cell.date = date;
        cell.redeemButton = redeem;
        cell.pendingButton = pending;
        row.GameObject.SetActive(true);
        return row;
    }

    /// <summary>"RewardClaimPanel": the prize, its date line, the disclaimer tick and the claim button over a dimmed overlay.</summary>
    public static ScreenTemplate<RewardClaimPopup> ClaimPanel() =>
        new ScreenTemplate<RewardClaimPopup>(Constants.View.ViewRewardClaimPanel)
            .Widgets((root, view) =>
            {
                var (overlay, card) = ScreenLayouts.Popup(root, 920, 820);
                overlay.GetComponent<RectTransform>()!.Stretch();
                ScreenLayouts.CardTitle(card, "Title", "Claim your prize", literal: true);
                var prize = Widgets.Label(card.GameObject, "prizeText", "", 96, Alignment.MiddleCenter, ShellTheme.Primary, literal: true);
                prize.FontStyle = FontStyles.Bold;
                // The card's content is stacked by hand from the top: prize 150 to 280, date 290
                // to 360, toggle 400 to 550. The claim button is pinned to the bottom edge
                // instead.
                prize.RectTransform.TopBand(150, 130, 40, 40);
                var date = ShellTheme.Body(card.GameObject, "dateText", "", literal: true);
                date.RectTransform.TopBand(290, 70, 40, 40);
                var toggle = Widgets.Toggle(card.GameObject, "disclaimerToggle", "The prize goes to my Tenvora wallet and cannot be claimed again.", fontSize: 32);
                toggle.GetComponent<RectTransform>()!.TopBand(400, 150, 60, 60);
                // The toggle's parts are found by the child names Widgets.Toggle gives them. First
                // throws InvalidOperationException if no child matches, so a renamed child fails
                // while the popup is being built and not later as a null reference.
                var label = toggle.GameObject.Children.First(c => c.Name == "Label").GetComponent<Label>()!;
                label.Color = ShellTheme.Ink;
                label.WordWrap = true;
                // On the white card the box is an ink outline, so it shows before it is ticked.
                var box = toggle.GameObject.Children.First(c => c.Name == "Background").GetComponent<Image>()!;
                box.Color = ShellTheme.InkMuted;
                box.OutlineWidth = 5;
                var claim = ShellTheme.PrimaryButton(card.GameObject, "claimButton", "Claim", literal: true);
                claim.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(760, ShellTheme.ButtonHeight).At(0, 60);
                view.prizeText = prize;
                view.dateText = date;
                view.disclaimerToggle = toggle;
                view.claimButton = claim;
            });

    /// <summary>"RewardUserInfoPopup": the prize header, page one with the five inputs, page two with the two card pickers.</summary>
    public static ScreenTemplate<RewardUserInfoPopup> UserInfo() =>
        new ScreenTemplate<RewardUserInfoPopup>(Constants.View.VIEW_REWARD_USER_INFO_POPUP)
            .Widgets((root, view) =>
            {
                var (_, back) = ScreenLayouts.HeaderWithBack(root, "Title", "Claim your prize");
                var total = Widgets.Label(root, "totalRewardText", "", 80, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
                total.FontStyle = FontStyles.Bold;
                // The three header lines cover 170 to 270, 275 to 365 and 370 to 420. They sit on
                // the root, not on a page, so they stay visible on both pages.
                total.RectTransform.TopBand(170, 100, 60, 60);
                var distribution = Widgets.Label(root, "distributionText", "", 34, Alignment.MiddleCenter, Color.White, literal: true);
                distribution.RectTransform.TopBand(275, 90, 60, 60);
                var date = Widgets.Label(root, "dateText", "", 32, Alignment.MiddleCenter, ShellTheme.SurfaceMuted, literal: true);
                date.RectTransform.TopBand(370, 50, 60, 60);
                var info = Widgets.Node(root, "infoNode");
                // Page one starts at 440, 20 below the header lines. The card page further down
                // has the same rectangle, so the two pages must be shown in turn.
                info.Stretch(0, 0, 440, 0);
                UIInputField Field(string name, string placeholder, int index)
                {
                    var field = UIInputField.Create(info.GameObject, name, placeholder);
                    // Fields are 150 high and repeat every 165, leaving 15 between them: index 0
                    // starts 80 below the page's top, index 4 at 80 + 4 * 165 = 740.
                    field.GetComponent<RectTransform>()!.PinAt(0.5f, 1).Sized(900, 150).At(0, -80 - index * 165);
                    return field;
                }
                // The index decides the order from top to bottom. The placeholders merely show the
                // expected form; no check is attached to the inputs here.
                view.nameInput = Field("nameInput", "Full name", 0);
                view.cnicInput = Field("cnicInput", "CNIC (35000-1234567-8)", 1);
                view.mobileInput = Field("mobileInput", "Mobile number (03001234567)", 2);
                view.ibanInput = Field("ibanInput", "IBAN (PK00ABCD0000000123456789)", 3);
                view.addressInput = Field("addressInput", "Address", 4);
                var toggle = Widgets.Toggle(info.GameObject, "disclaimerToggle", "These details are mine and correct.", fontSize: 32);
                // This is the slot a sixth field would take, raised by 20: -80 - 825 + 20 = -885.
                // Adding a field means changing the factor 5 as well.
                toggle.GetComponent<RectTransform>()!.PinAt(0.5f, 1).Sized(900, 90).At(0, -80 - 5 * 165 + 20);
                toggle.GameObject.Children.First(c => c.Name == "Label").GetComponent<Label>()!.Color = Color.White;
                var next = ShellTheme.PrimaryButton(info.GameObject, "nextButton", "Next", literal: true);
                // The claim button on page two has the same size and offset, so the main button
                // stays in place when the page changes.
                next.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(900, ShellTheme.ButtonHeight).At(0, 120);
                var cards = Widgets.Node(root, "cardNode");
                cards.Stretch(0, 0, 440, 0);
                var front = CardPicker(cards.GameObject, "cardFront", "Front of the identity card", 0);
                var backCard = CardPicker(cards.GameObject, "cardBack", "Back of the identity card", 1);
                var claim = ShellTheme.PrimaryButton(cards.GameObject, "claimButton", "Claim", literal: true);
                claim.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(900, ShellTheme.ButtonHeight).At(0, 120);
                // The form opens on page one; the card page is fully built and wired but waits
                // hidden until the controller swaps the two nodes.
                cards.GameObject.SetActive(false);
                view.backButton = back;
                view.totalRewardText = total;
                view.distributionText = distribution;
                view.dateText = date;
                view.infoNode = info.GameObject;
                view.disclaimerToggle = toggle;
                view.nextButton = next;
                view.cardNode = cards.GameObject;
                view.cardFront = front;
                view.cardBack = backCard;
                view.claimButton = claim;
            });

    /// <summary>
    /// Builds one picture slot with caption, frame, buttons and error line, and returns its view
    /// wired and active. index stacks the slots downwards.
    /// </summary>
    private static ImagePickerView CardPicker(GameObject parent, string name, string caption, int index)
    {
        var node = Widgets.Node(parent, name, active: false);
        // Slots are 540 high and repeat every 580, which leaves 40 between them: the first starts
        // at 40 and the second at 620 below the page's top.
        node.PinAt(0.5f, 1).Sized(600, 540).At(0, -40 - index * 580);
        var title = Widgets.Label(node.GameObject, "Caption", caption, 34, Alignment.MiddleCenter, Color.White, literal: true);
        title.RectTransform.TopBand(0, 50);
        var frame = Widgets.Image(node.GameObject, "Frame", ShellTheme.StageLight, ImageShape.RoundedRectangle, 20);
        frame.RectTransform.PinAt(0.5f, 1).Sized(600, 450).At(0, -60);
        // An inset of 10 on each side leaves 580 by 430 for the picture inside the 600 by 450
        // frame.
        var picture = Widgets.Node(frame.GameObject, "image").Stretch(10, 10, 10, 10).GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        // Picture, red border, change button and error line all start hidden, so an untouched slot
        // shows just its frame and the add button.
        picture.GameObject.SetActive(false);
        var border = Widgets.Image(frame.GameObject, "borderImage", ShellTheme.Failure, ImageShape.RoundedRectangle, 20);
        border.RectTransform.Stretch();
        border.OutlineWidth = 5;
        border.RaycastTarget = false;
        border.GameObject.SetActive(false);
        var add = ShellTheme.SecondaryButton(frame.GameObject, "addButton", "Add picture", literal: true);
        add.GetComponent<RectTransform>()!.PinAt(0.5f, 0.5f).Sized(360, 110);
        var modify = ShellTheme.SecondaryButton(frame.GameObject, "modifyButton", "Change", literal: true);
        modify.Text.FontSize = 34;
        modify.GetComponent<RectTransform>()!.PinAt(1, 0).Sized(220, 80).At(-10, 10);
        modify.GameObject.SetActive(false);
        var error = Widgets.Label(node.GameObject, "errorLabel", "", 30, Alignment.MiddleCenter, ShellTheme.Failure, literal: true);
        error.RectTransform.PinAt(0.5f, 0).Sized(600, 30).At(0, 0);
        error.GameObject.SetActive(false);
        var view = node.GameObject.AddComponent<ImagePickerView>();
        view.addButton = add;
        view.modifyButton = modify;
        view.image = picture;
        view.errorLabel = error;
        view.borderImage = border.GameObject;
        node.GameObject.SetActive(true);
        return view;
    }

    /// <summary>"ShopView": one button per power-up, each with its icon and name.</summary>
    public static ScreenTemplate<ShopView> Shop() =>
        new ScreenTemplate<ShopView>(Constants.View.VIEW_SHOP)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Header(root, "Title", "Shop");
                var line = ShellTheme.Body(root, "Subtitle", "Power-ups help you stay in the show.", literal: true);
                line.Color = Color.White;
                line.RectTransform.TopBand(170, 80, 60, 60);
                // The last two arguments are column and row of a two by two grid: Life and Skip on
                // top, Peek and 50/50 below. The caption is separate from the enum value, which
                // selects the icon.
                view.getLifeButton = ShopButton(root, "getLifeButton", "Life", PowerUp.POWER_UP_LIFELINE, 0, 0);
                view.getSkipButton = ShopButton(root, "getSkipButton", "Skip", PowerUp.POWER_UP_PASS, 1, 0);
                view.getPeekButton = ShopButton(root, "getPeekButton", "Peek", PowerUp.POWER_UP_SNEAK_PEAK, 0, 1);
                view.getFiftyFiftyButton = ShopButton(root, "getFiftyFiftyButton", "50/50", PowerUp.POWER_UP_TAKE_TWO, 1, 1);
            });

    // Each power-up has one look everywhere: the shop shows the same icon as the show's strip and the offers.
    private static UIButton ShopButton(GameObject root, string name, string caption, PowerUp powerUp, int column, int row)
    {
        var button = UIButton.Create(root, name, "", literal: true, background: ShellTheme.StageLight);
        // Column 0 goes left and any other value right. Tiles are 440 high and repeat every 500,
        // so row 0 starts at 420 and row 1 at 920, with 60 between them.
        button.GetComponent<RectTransform>()!.AnchorAt(column == 0 ? 0.27f : 0.73f, 1).WithPivot(0.5f, 1).Sized(440, 440).At(0, -420 - row * 500);
        var icon = Widgets.Image(button.GameObject, "Icon", Color.White);
        icon.Sprite = PowerUpSprites.Atlas.GetSprite(PowerUpSprites.NameOf(powerUp));
        icon.PreserveAspect = true;
        icon.RectTransform.PinAt(0.5f, 1).Sized(220, 220).At(0, -50);
        // The icon lies over the button, so it is left out of hit testing and a tap on it still
        // reaches the button.
        icon.RaycastTarget = false;
        var label = Widgets.Label(button.GameObject, "Caption", caption, 50, Alignment.MiddleCenter, Color.White, literal: true);
        label.FontStyle = FontStyles.Bold;
        label.RectTransform.PinAt(0.5f, 0).Sized(400, 80).At(0, 50);
        return button;
    }
}
