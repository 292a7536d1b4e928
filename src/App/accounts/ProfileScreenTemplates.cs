/*
 * Builds the widget trees of the profile screens in code and ties them to their controllers. Each
 * screen method returns a template whose lambda receives the root object and the controller,
 * creates and places the widgets, and assigns the ones the controller drives to its fields. The
 * controllers add listeners and fill in texts later, so a widget that is created but not assigned
 * stays out of their reach. Header and Stats build the parts several screens share, while
 * ContactCell is handed to the contacts list as its row factory. Positions are fixed layout units,
 * so moving one widget usually means moving those below it.
 */
using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The templates of the profile screens: the avatar chooser and its source chooser, the nick editor, the invitation
/// screens, the referral popup, the profile window, the player card and the older one-screen editor. Texts players
/// wrote are shown literally. Object names follow the controllers' parts so tests find them by name.
/// </summary>
public static class ProfileScreenTemplates
{
    /// <summary>
    /// Used both for the grid's cells and for the size each avatar is built with, so the two cannot
    /// drift apart. Four columns of 200 plus padding of 20 on both sides make a grid 840 units
    /// wide; with the scroll view's side insets of 60 that takes a 960 unit wide root.
    /// </summary>
    public const float GridCellSize = 200;
    public const int GridColumns = 4;
    public const int GridPadding = 20;

    /// <summary>Every profile screen template, in registration order.</summary>
    public static IEnumerable<UITemplate> All()
    {
        // The iterator is lazy: a template is created only when the caller reaches it, and
        // enumerating the result again creates new ones. A new screen needs its own line here to
        // be part of the sequence.
        yield return SetAvatar();
        yield return MediaPicker();
        yield return ProfileNick();
        yield return InviteFriends();
        yield return UserInvite();
        yield return Referral();
        yield return Profile();
        yield return UserProfile();
        yield return EditProfile();
        yield return ContactsList();
    }

    /// <summary>"ContactsListPopup": the search bar, select-all, the list of numbers, the send bar and cancel.</summary>
    public static ScreenTemplate<ContactsListView> ContactsList() =>
        new ScreenTemplate<ContactsListView>(Constants.View.VIEW_CONTACTS_LIST)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                // The background is created before the content node, so it comes first among the
                // siblings and the content is drawn over it.
                var background = Widgets.Image(root, "Backgroud", ShellTheme.Stage);
                background.RectTransform.Stretch();
                view.Backgroud = background.GameObject;
                var content = Widgets.Node(root, "Content");
                content.Stretch();
                view.Content = content.GameObject;
                var heading = Widgets.Label(content.GameObject, "Heading", "Invite contacts", ShellTheme.TitleSize, Alignment.MiddleCenter, ShellTheme.Accent);
                heading.FontStyle = FontStyles.Bold;
                heading.RectTransform.TopBand(60, 100);
                var search = Widgets.InputField(content.GameObject, "searchInputField", "Search by name", InputContentType.Standard, 36);
                search.CharacterLimit = 64;
                // The right inset of 220 leaves room for the Clear button, which is 140 wide and
                // sits beside the field at the same height.
                search.Rect().TopBand(190, 100, 60, 220);
                view.searchInputField = search;
                var endSearch = UIButton.Create(content.GameObject, "searchCancelButton", "Clear", background: ShellTheme.SurfaceMuted, textColor: ShellTheme.Primary, fontSize: 34);
                endSearch.GetComponent<RectTransform>()!.AnchorAt(1, 1).Sized(140, 100).At(-130, -240);
                // Hidden at first; the controller gets the button through searchCancelButton and
                // can show it from there.
                endSearch.GameObject.SetActive(false);
                view.searchCancelButton = endSearch;
                var selectAll = Widgets.Toggle(content.GameObject, "SelectAllToggle", "Select all", true, null, 36);
                // The toggle's caption is looked up among its children, inactive ones included,
                // and recoloured only if one is found, since the toggle call returns no direct
                // handle to it here.
                if (selectAll.GetComponentInChildren<Label>(true) is { } selectLabel) selectLabel.Color = Color.White;
                selectAll.Rect().TopBand(310, 80, 60, 60);
                view.SelectAllToggle = selectAll;
                var list = RecyclingList.Create(content.GameObject, "scroller");
                // The list fills what the fixed parts leave. It starts 410 from the top, 20 below
                // the select-all row that ends at 310 + 80 = 390, and stops 340 from the bottom,
                // above the send bar and cancel. Changing the height of those parts means changing
                // these insets too.
                list.Rect().Stretch(40, 40, 410, 340);
                view.scroller = list;
                // This passes the method itself, not a row: the controller gets a factory that
                // builds one row under the parent it is given.
                view.CellTemplate = ContactCell;
                var empty = Widgets.Label(content.GameObject, "emptyState", "No contacts match your search.", ShellTheme.BodySize, Alignment.MiddleCenter, Color.White);
                empty.RectTransform.TopBand(600, 100, 60, 60);
                // Hidden until the controller shows it; the view holds the game object rather than
                // the label because only its visibility matters, the text being fixed here.
                empty.GameObject.SetActive(false);
                view.emptyState = empty.GameObject;
                // The send button sits in a panel of its own that starts hidden, so showing or
                // hiding the panel carries the button along.
                var panel = Widgets.Node(content.GameObject, "sendInvitePanel");
                panel.PinAt(0.5f, 0).Sized(960, ShellTheme.ButtonHeight).At(0, 190);
                var send = ShellTheme.PrimaryButton(panel.GameObject, "sendInviteButton", "Send 0 invite(s)");
                send.GetComponent<RectTransform>()!.Stretch();
                panel.GameObject.SetActive(false);
                view.sendInvitePanel = panel.GameObject;
                view.sendInviteButton = send;
                // This is the button's own label, so writing to it replaces the "Send 0 invite(s)"
                // caption.
                view.SendInviteText = send.Text;
                var cancel = ShellTheme.SecondaryButton(content.GameObject, "cancelButton", "Cancel");
                // Cancel takes the units from 60 to 170 above the bottom edge, which leaves 20
                // below the send panel at 190.
                cancel.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(960, 110).At(0, 60);
                view.cancelButton = cancel;
            });

    /// <summary>One row of the contacts list (100 units high): name and number on the left, the check box or the referred mark on the right.</summary>
    public static RectTransform ContactCell(GameObject parent)
    {
        // The row is created inactive and switched on only at the end, once ContactItemView has
        // been added and its parts assigned. Code that runs when the component is enabled
        // therefore finds the labels and the toggle in place; activating the row earlier would
        // lose that.
        var rect = Widgets.Node(parent, "ContactItem", active: false);
        // The height comes from the list controller's constant, so the row and the list agree on
        // it; a width delta of 0 adds nothing to the width the anchors give.
        rect.SizeDelta = new Vector2(0, ContactsListView.RowHeight);
        var back = Widgets.Image(rect.GameObject, "Background", ShellTheme.StageLight, ImageShape.RoundedRectangle, 16);
        back.RectTransform.Stretch(0, 0, 4, 4);
        // The background takes no pointer hits, so it cannot catch touches meant for something
        // else.
        back.RaycastTarget = false;
        var name = Widgets.Label(rect.GameObject, "nameText", "", 34, Alignment.MiddleLeft, Color.White, literal: true);
        // Name and number share the left side. In a row of 100 units the name runs from 6 to 54
        // and the number from 50 to 94, so they meet with a small overlap of their boxes. The
        // right inset of 200 keeps both clear of the check box and the referred mark.
        name.RectTransform.Stretch(24, 200, 6, 46);
        var number = Widgets.Label(rect.GameObject, "phoneNumberText", "", 28, Alignment.MiddleLeft, ShellTheme.SurfaceMuted, literal: true);
        number.RectTransform.Stretch(24, 200, 50, 6);
        var toggle = Widgets.Toggle(rect.GameObject, "toggle", "", false, null, 28);
        toggle.Rect().AnchorAt(1, 0.5f).Sized(90, 72).At(-70, 0);
        var referred = Widgets.Label(rect.GameObject, "referredText", "Invited", 28, Alignment.MiddleRight, ShellTheme.Accent);
        referred.RectTransform.AnchorAt(1, 0.5f).Sized(180, 60).At(-110, 0);
        // The mark and the check box occupy the same place at the right edge. The mark starts
        // hidden, so a new row shows the check box until the cell's code changes that.
        referred.GameObject.SetActive(false);
        var cell = rect.GameObject.AddComponent<ContactItemView>();
        cell.nameText = name;
        cell.phoneNumberText = number;
        cell.toggle = toggle;
        cell.referredText = referred.GameObject;
        rect.GameObject.SetActive(true);
        return rect;
    }

    /// <summary>"SetAvatarView": header with back, the large preview (a button), upload, the preset grid and save.</summary>
    public static ScreenTemplate<SetAvatarView> SetAvatar() =>
        new ScreenTemplate<SetAvatarView>(Constants.View.VIEW_SET_AVATAR)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                // The whole bar is handed to the view, not just the back button, so hiding it
                // removes the heading and the back button together.
                view.header = Header(root, "Edit avatar", out var back);
                view.backButton = back;
                var title = Widgets.Label(root, "Title", "Choose your avatar", ShellTheme.TitleSize, Alignment.MiddleCenter, ShellTheme.Accent);
                title.FontStyle = FontStyles.Bold;
                title.RectTransform.TopBand(200, 90);
                var preview = AvatarTemplates.PlayerAvatar(root, "playerAvatar", 360);
                preview.GetComponent<RectTransform>()!.PinAt(0.5f, 1).At(0, -310);
                view.playerAvatar = preview;
                // A transparent button stretched over the preview makes the picture itself
                // pressable. It is a child of the preview, so it follows any change of the
                // preview's size or position.
                var previewButton = UIButton.Create(preview.GameObject, "avatarButton", "", background: Color.Clear);
                previewButton.GetComponent<RectTransform>()!.Stretch();
                view.avatarButton = previewButton;
                var upload = ShellTheme.SecondaryButton(root, "uploadPicture", "Upload a picture");
                upload.GetComponent<RectTransform>()!.TopBand(720, 110, 200, 200);
                view.uploadPicture = upload;
                // The grid scrolls between the upload button and Save, so a short window reaches every avatar.
                var scroll = Widgets.ScrollView(root, "avatarScroll", spacing: 0);
                // The upload button ends at 720 + 110 = 830, and the scroll area starts 30 below
                // it. At the bottom, Save stands 140 above the edge, so the inset of its height
                // plus 160 leaves a gap of 20.
                scroll.GetComponent<RectTransform>()!.Stretch(60, 60, 860, ShellTheme.ButtonHeight + 160);
                // The path names nodes that Widgets.ScrollView creates, and the lookup depends on
                // both names. The "!" only silences the compiler and checks nothing at run time.
                var content = scroll.GetComponent<RectTransform>()!.GameObject.FindChild("Viewport/Content")!;
                var container = Widgets.Node(content, "avatarContainer");
                var grid = container.GameObject.AddComponent<GridLayoutGroup>();
                grid.CellSize = new Vector2(GridCellSize, GridCellSize);
                // The column count is fixed, so further presets add rows: ten avatars would fill
                // two rows of four and put two in a third.
                grid.Constraint = GridConstraint.FixedColumnCount;
                grid.ConstraintCount = GridColumns;
                grid.Padding = new Padding(GridPadding, GridPadding, GridPadding, GridPadding);
                // Presets are numbered from 1 and the count is included. The two-digit invariant
                // format gives "Avatar01" for the first and "Avatar12" for the twelfth, whatever
                // the device's language.
                for (int i = 1; i <= AvatarPresets.Count; i++)
                    AvatarTemplates.AvatarCell(container.GameObject, "Avatar" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), GridCellSize);
                view.avatarContainer = grid;
                var save = ShellTheme.PrimaryButton(root, "saveButton", "Save");
                save.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(760, ShellTheme.ButtonHeight).At(0, 140);
                // Save starts disabled, so it cannot be pressed before the controller enables it.
                save.Interactable = false;
                view.saveButton = save;
            });

    /// <summary>"MediaPickerView": a dimmed sheet with gallery and camera.</summary>
    public static ScreenTemplate<MediaPickerView> MediaPicker() =>
        new ScreenTemplate<MediaPickerView>(Constants.View.ViewMediaPicker)
            .WithProperties(() => new MediaPickerViewProperties(null, null))
            .Widgets((root, view) =>
            {
                // Only the card is needed here; the first value of the pair is dropped, and the
                // title and both buttons are placed inside the card.
                var (_, card) = ScreenLayouts.Popup(root, 900, 520);
                ScreenLayouts.CardTitle(card, "Title", "Choose a picture from");
                var gallery = ScreenLayouts.CardButton(card, "galleryButton", "Gallery", 170, primary: true);
                var camera = ScreenLayouts.CardButton(card, "cameraButton", "Camera", 330, primary: false);
                view.galleryButton = gallery;
                view.cameraButton = camera;
            });

    /// <summary>"ProfileNickView": header with back, the nick field (32 characters at most) and save.</summary>
    public static ScreenTemplate<ProfileNickView> ProfileNick() =>
        new ScreenTemplate<ProfileNickView>(Constants.View.VIEW_PROFILE_NICK)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                // The controller hides this bar during sign-up, which also takes away the back
                // button inside it.
                view.header = Header(root, "Change username", out var back);
                view.backButton = back;
                var title = Widgets.Label(root, "Title", "Choose your nick", ShellTheme.TitleSize, Alignment.MiddleCenter, ShellTheme.Accent);
                title.FontStyle = FontStyles.Bold;
                title.RectTransform.TopBand(260, 90);
                // The field is a UIInputField rather than a plain input because the controller
                // calls SetError on it to show that a nick is taken.
                var field = UIInputField.Create(root, "playerNameInput", "Nick", InputContentType.Standard, 40);
                // The limit applies to what is typed, spaces included; the controller trims only
                // on saving, so the nick sent can be shorter but not longer than this.
                field.InputField.CharacterLimit = ProfileNickView.MaxNickLength;
                field.GetComponent<RectTransform>()!.TopBand(420, 150, 100, 100);
                view.playerNameInput = field;
                var save = ShellTheme.PrimaryButton(root, "saveButton", "Save");
                save.GetComponent<RectTransform>()!.TopBand(620, ShellTheme.ButtonHeight, 160, 160);
                // Disabled only until the window gets its properties: the controller then decides
                // by comparing the field's text with the stored nick.
                save.Interactable = false;
                view.saveButton = save;
            });

    /// <summary>"InviteFriendsView": the greeting, invite and skip.</summary>
    public static ScreenTemplate<InviteFriendsView> InviteFriends() =>
        new ScreenTemplate<InviteFriendsView>(Constants.View.VIEW_INVITE)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                // The label starts empty and receives the greeting from the controller. It must
                // stay literal because the greeting contains the player's nick, which could
                // otherwise be read as markup.
                var name = Widgets.Label(root, "nameText", "", ShellTheme.TitleSize + 10, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
                name.FontStyle = FontStyles.Bold;
                name.RectTransform.TopBand(320, 120, 60, 60);
                var body = Widgets.Label(root, "Body", "Invite your friends and win lifelines together.", ShellTheme.BodySize, Alignment.MiddleCenter, Color.White);
                body.WordWrap = true;
                body.RectTransform.TopBand(470, 160, 100, 100);
                var invite = ShellTheme.PrimaryButton(root, "inviteButton", "Invite friends");
                invite.GetComponent<RectTransform>()!.TopBand(720, ShellTheme.ButtonHeight, 160, 160);
                var skip = ShellTheme.SecondaryButton(root, "skipButton", "Skip");
                // The two buttons start 160 units apart, so they stay separate only while the
                // theme's button height is below that; the same step is used for button pairs on
                // other screens.
                skip.GetComponent<RectTransform>()!.TopBand(880, ShellTheme.ButtonHeight, 160, 160);
                view.nameText = name;
                view.inviteButton = invite;
                view.skipButton = skip;
            });

    /// <summary>"UserInviteView": back, the code, the reward line, copy and share.</summary>
    public static ScreenTemplate<UserInviteView> UserInvite() =>
        new ScreenTemplate<UserInviteView>(Constants.View.VIEW_USER_INVITE_VIEW)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                // The bar that Header returns is not kept, as this view only gets the back button.
                Header(root, "Invite friends", out var back);
                view.backButton = back;
                var caption = Widgets.Label(root, "Caption", "Your code", ShellTheme.BodySize, Alignment.MiddleCenter, Color.White);
                caption.RectTransform.TopBand(300, 70);
                var code = Widgets.Label(root, "codeText", "", ShellTheme.TitleSize - 10, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
                code.FontStyle = FontStyles.Bold;
                code.RectTransform.TopBand(380, 100, 40, 40);
                var copy = ShellTheme.SecondaryButton(root, "cbCopyButton", "Copy");
                copy.GetComponent<RectTransform>()!.TopBand(500, 110, 300, 300);
                // Empty until the controller writes the reward line. It wraps within a band of 260
                // units ending at 920, which leaves 60 before the share button at 980; a longer
                // text needs both numbers changed.
                var message = Widgets.Label(root, "messageText", "", ShellTheme.BodySize, Alignment.MiddleCenter, Color.White, literal: true);
                message.WordWrap = true;
                message.RectTransform.TopBand(660, 260, 80, 80);
                var share = ShellTheme.PrimaryButton(root, "shareButton", "Share");
                share.GetComponent<RectTransform>()!.TopBand(980, ShellTheme.ButtonHeight, 160, 160);
                view.codeText = code;
                view.cbCopyButton = copy;
                view.messageText = message;
                view.shareButton = share;
            });

    /// <summary>"ReferralPopup": a card with the code field, confirm and skip.</summary>
    public static ScreenTemplate<ReferralPopupView> Referral() =>
        new ScreenTemplate<ReferralPopupView>(Constants.View.VIEW_REFERRAL_POPUP)
            .Widgets((root, view) =>
            {
                var (_, card) = ScreenLayouts.Popup(root, 940, 820);
                ScreenLayouts.CardTitle(card, "Title", "Got a referral code?");
                var body = ShellTheme.Body(card.GameObject, "Body", "Enter the code of the friend who invited you.");
                body.RectTransform.TopBand(140, 130, 60, 60);
                var field = UIInputField.Create(card.GameObject, "CodeInput", "Referral code", InputContentType.Standard, 38, ShellTheme.Failure);
                // Caps what can be typed or pasted at 128 characters; the template does no other
                // check of the code.
                field.InputField.CharacterLimit = 128;
                field.GetComponent<RectTransform>()!.TopBand(300, 150, 80, 80);
                // The field ends at 300 + 150 = 450, so confirm starts 30 below it and skip
                // another 160 further down, inside a card 820 high.
                var confirm = ScreenLayouts.CardButton(card, "ConfirmButton", "Confirm", 480, primary: true);
                var skip = ScreenLayouts.CardButton(card, "SkipButton", "Skip", 640, primary: false);
                view.CodeInput = field;
                view.ConfirmButton = confirm;
                view.SkipButton = skip;
            });

    /// <summary>"ProfileView": back, the avatar, nick, statistics, version and the button table.</summary>
    public static ScreenTemplate<ProfileView> Profile() =>
        new ScreenTemplate<ProfileView>(Constants.View.VIEW_PROFILE)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                Header(root, "Profile", out var back);
                view.backButton = back;
                var avatar = AvatarTemplates.PlayerAvatar(root, "playerAvatar", 260);
                avatar.GetComponent<RectTransform>()!.PinAt(0.5f, 1).At(0, -210);
                // As in the avatar chooser, a transparent child button covers the picture and
                // takes the presses. Only this button is assigned to the view, not the avatar
                // itself.
                var avatarButton = UIButton.Create(avatar.GameObject, "avatarButton", "", background: Color.Clear);
                avatarButton.GetComponent<RectTransform>()!.Stretch();
                view.avatarButton = avatarButton;
                var name = Widgets.Label(root, "playerName", "", ShellTheme.TitleSize, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
                name.FontStyle = FontStyles.Bold;
                name.RectTransform.TopBand(490, 90, 40, 40);
                view.playerName = name;
                view.statsView = Stats(root, 600);
                // The order of this table sets both the place on the screen and the index used for
                // the assignments after the loop. Inserting or moving a row means renumbering
                // those assignments, or a button would end up in another one's field.
                var rows = new (string Name, string Caption)[]
                {
                    ("editAvatarButton", "Edit avatar"), ("changeUsernameButton", "Change username"), ("settingsButton", "Settings"),
                    ("faqsButton", "FAQ"), ("rateUsButton", "Rate us"), ("contactUsButton", "Contact us"), ("logoutButton", "Logout"),
                };
                var buttons = new UIButton[rows.Length];
                for (int i = 0; i < rows.Length; i++)
                {
                    buttons[i] = ShellTheme.SecondaryButton(root, rows[i].Name, rows[i].Caption);
                    // Each button is 110 high in a step of 130, which leaves gaps of 20. The first
                    // starts at 840, 40 below the statistics, and the seventh at 840 + 6 * 130 =
                    // 1620, ending at 1730.
                    buttons[i].GetComponent<RectTransform>()!.TopBand(840 + i * 130, 110, 160, 160);
                }
                view.editAvatarButton = buttons[0];
                view.changeUsernameButton = buttons[1];
                view.settingsButton = buttons[2];
                view.faqsButton = buttons[3];
                view.rateUsButton = buttons[4];
                view.contactUsButton = buttons[5];
                view.logoutButton = buttons[6];
                var version = Widgets.Label(root, "versionText", "", 30, Alignment.MiddleCenter, ShellTheme.SurfaceMuted);
                version.RectTransform.PinAt(0.5f, 0).Sized(900, 60).At(0, 50);
                view.versionText = version;
            });

    /// <summary>"UserProfileView": a card with the avatar, nick, statistics, two action buttons and close.</summary>
    public static ScreenTemplate<UserProfileView> UserProfile() =>
        new ScreenTemplate<UserProfileView>(Constants.View.VIEW_USER_PROFILE)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                // The overlay is added before the card, so the card is drawn over the dimming and
                // not under it.
                ShellTheme.DimmedOverlay(root);
                var card = Widgets.Image(root, "Card", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                card.RectTransform.PinAt(0.5f, 0.5f).Sized(960, 1100);
                var body = card.GameObject;
                var back = UIButton.Create(body, "backButton", "", background: Color.Clear, textColor: Color.White, fontSize: 48);
                back.GetComponent<RectTransform>()!.AnchorAt(1, 1).Sized(110, 110).At(-70, -70);
                // The button has no caption; the icon is its only visible part. Insets of 25 on
                // each side of the 110 unit button leave an icon of 60 by 60.
                AppIcons.Image(back.GameObject, "Icon", AppIcons.Close, Color.White).RectTransform.Stretch(25, 25, 25, 25);
                view.backButton = back;
                // This is the plain avatar widget, which the controller fills through avatarView,
                // while the screens for editing one's own profile use PlayerAvatar.
                var avatar = AvatarTemplates.Avatar(body, "avatarView", 260);
                avatar.GetComponent<RectTransform>()!.AnchorAt(0.5f, 1).At(0, -200);
                view.avatarView = avatar;
                // Shows the controller's "no nick" text until a nick is set, and stays literal
                // because nicks are written by players.
                var nick = Widgets.Label(body, "nickText", UserProfileView.NoNick, ShellTheme.TitleSize, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
                nick.FontStyle = FontStyles.Bold;
                nick.RectTransform.TopBand(350, 90, 40, 40);
                view.nickText = nick;
                view.statsView = Stats(body, 460);
                // Both action buttons start without a caption and take it from the controller;
                // literal labels show that text as it is, even when it contains a nick.
                var primary = ShellTheme.PrimaryButton(body, "primaryButton", "", literal: true);
                primary.GetComponent<RectTransform>()!.TopBand(720, ShellTheme.ButtonHeight, 80, 80);
                var secondary = ShellTheme.SecondaryButton(body, "secondaryButton", "", literal: true);
                secondary.GetComponent<RectTransform>()!.TopBand(880, ShellTheme.ButtonHeight, 80, 80);
                view.primaryButton = primary;
                view.secondaryButton = secondary;
            });

    /// <summary>"EditProfileView": back, the avatar with upload, the nick field, save, cancel and the loading cover.</summary>
    public static ScreenTemplate<EditProfileView> EditProfile() =>
        new ScreenTemplate<EditProfileView>(Constants.View.VIEW_EDIT_PROFILE)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                Header(root, "Edit profile", out var back);
                view.backButton = back;
                var avatar = AvatarTemplates.PlayerAvatar(root, "playerAvatar", 300);
                avatar.GetComponent<RectTransform>()!.AnchorAt(0.5f, 1).At(0, -380);
                view.playerAvatar = avatar;
                var upload = ShellTheme.SecondaryButton(root, "uploadPicture", "Upload a picture");
                upload.GetComponent<RectTransform>()!.TopBand(560, 110, 200, 200);
                view.uploadPicture = upload;
                // A plain input field, unlike the one in the nick editor, but with the same length
                // limit taken from ProfileNickView so that both editors accept the same nicks.
                var field = Widgets.InputField(root, "playerNameInput", "Nick", InputContentType.Standard, 40);
                field.CharacterLimit = ProfileNickView.MaxNickLength;
                field.Rect().TopBand(720, 100, 100, 100);
                view.playerNameInput = field;
                var save = ShellTheme.PrimaryButton(root, "saveButton", "Save");
                save.GetComponent<RectTransform>()!.TopBand(880, ShellTheme.ButtonHeight, 160, 160);
                view.saveButton = save;
                var cancel = ShellTheme.SecondaryButton(root, "cancelButton", "Cancel");
                cancel.GetComponent<RectTransform>()!.TopBand(1040, ShellTheme.ButtonHeight, 160, 160);
                view.cancelButton = cancel;
                // The cover is created last, so it lies over all the widgets above and can block
                // them while it is shown. Widgets added to this screen later belong before it. It
                // starts hidden, and the controller switches it through loadingPanel.
                var loading = Widgets.Blocker(root, "loadingPanel", ShellTheme.Overlay);
                loading.GameObject.SetActive(false);
                view.loadingPanel = loading.GameObject;
            });

    // The header bar: a back button and a heading across the top.
    private static GameObject Header(GameObject root, string heading, out UIButton back)
    {
        var bar = Widgets.Node(root, "header");
        // The bar runs from the top edge to HeaderBottom, so content placed under it has to start
        // below that value.
        bar.TopBand(0, ShellTheme.HeaderBottom);
        back = ShellTheme.BackButton(bar.GameObject);
        ShellTheme.HeaderTitle(bar.GameObject, "Heading", heading);
        return bar.GameObject;
    }

    // Three labelled figures side by side, "--" until shown.
    private static UserStatsView Stats(GameObject parent, float top)
    {
        var node = Widgets.Node(parent, "statsView");
        // The block is always 200 high, which callers must allow for: placed at 600 on the profile
        // window it ends at 800, and at 460 on the player card it ends at 660.
        node.TopBand(top, 200, 60, 60);
        var stats = node.GameObject.AddComponent<UserStatsView>();
        Label Column(string name, string caption, int index)
        {
            var column = Widgets.Node(node.GameObject, name + "Column");
            // Each column gets a third of the width through its anchors: index 1 spans 1/3 to 2/3.
            // Dividing by 3f matters, since integer division would give 0 for indexes 0 to 2.
            column.Anchors(new Vector2(index / 3f, 0), new Vector2((index + 1) / 3f, 1));
            // With a zero size delta the column is exactly as large as its anchors make it, so the
            // three columns follow the block's width without gaps or overlaps.
            column.SizeDelta = Vector2.Zero;
            var value = Widgets.Label(column.GameObject, name, UserStatsView.Empty, ShellTheme.TitleSize, Alignment.MiddleCenter, Color.White);
            value.FontStyle = FontStyles.Bold;
            value.RectTransform.TopBand(10, 100);
            var label = Widgets.Label(column.GameObject, "Caption", caption, 32, Alignment.MiddleCenter, ShellTheme.SurfaceMuted);
            label.RectTransform.TopBand(120, 60);
            // Only the figure is returned, because the caption never changes after this.
            return value;
        }
        stats.totalGamesText = Column("totalGamesText", "Games", 0);
        stats.totalWinningsText = Column("totalWinningsText", "Winnings", 1);
        stats.allTimeRankText = Column("allTimeRankText", "Rank", 2);
        return stats;
    }
}
