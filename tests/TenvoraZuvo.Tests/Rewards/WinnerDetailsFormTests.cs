/*
 * Takes the winner details form from its first page of text fields to its second page of card
 * pictures, then through the uploads to the submit callback. Helpers follow the same order:
 * Reward, Open, Fill, Tick, Next, then Pick or PickBoth, with ToCards joining the middle steps. A
 * fake picker supplies the pictures, and storage wrappers hold or fail uploads so that a test can
 * stop at a chosen moment. Results are read from _submitted, the rig's event list and the form
 * itself. One test starts in the wallet instead and follows the claim to the stored status.
 */
using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Standings;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Rewards;

/// <summary>The winner details form: its checks, its pages, the card pictures, the uploads and the claim they end in.</summary>
[Collection(BackendCollection.Name)]
public sealed class WinnerDetailsFormTests : IDisposable
{
    private readonly StandingsScreensRig _rig;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<string> _written = new();
    private readonly FakePicker _picker = new();
    /// <summary>
    /// Character limits in the order name, CNIC, mobile, IBAN, address. Those for CNIC, mobile and
    /// IBAN equal the length of a valid text, such as 15 for 35000-1234567-8.
    /// </summary>
    private static readonly int[] _limits = [100, 15, 11, 24, 300];
    /// <summary>
    /// Holds what the default submit callback of Open received; null means that it has not been
    /// called.
    /// </summary>
    private IDictionary<string, object?>? _submitted;

    private readonly BackendFixture _fixture;

    public WinnerDetailsFormTests(BackendFixture fixture)
    {
        _fixture = fixture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _rig = new StandingsScreensRig(fixture);
        // Both pickers get the fake before a test opens the form, so a pick is answered at once
        // with a known picture.
        Form.cardFront!.Picker = _picker;
        Form.cardBack!.Picker = _picker;
    }

    public void Dispose()
    {
        foreach (var path in _written) _rig.Functions.Documents.Delete(path);
        _rig.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    private RewardUserInfoPopup Form => _rig.Screen<RewardUserInfoPopup>(Constants.View.VIEW_REWARD_USER_INFO_POPUP);

    /// <summary>
    /// Stores a reward and returns a record with the same values, so the form can be opened without
    /// loading the wallet first. The path under rewardClaims is listed too, so that a document
    /// written there is deleted with the reward.
    /// </summary>
    private RewardItemData Reward(int daily = 30000, int power = 0)
    {
        var id = "rf-" + Guid.NewGuid().ToString("N")[..10];
        var created = Timestamp.FromDateTimeOffset(new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero));
        _rig.Functions.Documents.Set("rewards/" + id, new Dictionary<string, object?>
        {
            ["userId"] = _rig.UserId,
            ["createdAt"] = created,
            ["rewardStatus"] = "NONE",
            ["quizId"] = "q1",
            ["amount"] = new Dictionary<string, object?> { ["daily"] = (long)daily, ["power"] = (long)power },
        });
        _written.Add("rewards/" + id);
        _written.Add("rewardClaims/" + id);
        return new RewardItemData
        {
            Id = id, UserId = _rig.UserId, Created = created, QuizId = "q1", RewardStatus = "NONE",
            Amount = new RewardItemAmountData { Daily = daily, Power = power },
        };
    }

    private void Open(RewardItemData reward, Action<IDictionary<string, object?>>? submit = null)
    {
        _rig.Frame.OpenWindow(Constants.View.VIEW_REWARD_USER_INFO_POPUP, new RewardUserInfoPopupProperties(reward, submit ?? (d => _submitted = d)));
        _rig.Settle();
    }

    /// <summary>
    /// The default values all pass their checks, so a test names just the fields it wants to be
    /// wrong.
    /// </summary>
    private void Fill(string name = "Ayesha Khan", string cnic = "35000-1234567-8", string mobile = "03001234567",
        string iban = "PK00ABCD0000000123456789", string address = "12 Canal Road, Lahore")
    {
        Form.nameInput!.InputField.Text = name;
        Form.cnicInput!.InputField.Text = cnic;
        Form.mobileInput!.InputField.Text = mobile;
        Form.ibanInput!.InputField.Text = iban;
        Form.addressInput!.InputField.Text = address;
    }

    /// <summary>
    /// This clicks a toggle, so a second call takes the tick away again.
    /// </summary>
    private void Tick() => _rig.Click(Form.disclaimerToggle!.GameObject);

    private void Next() => _rig.Click(Form.nextButton!.GameObject);

    /// <summary>
    /// Lists the visible errors in the order name, CNIC, mobile, IBAN, address. A hidden label
    /// counts as empty even if it still holds text, so an entry means that the user sees that
    /// error.
    /// </summary>
    private string[] Errors() =>
        new[] { Form.nameInput, Form.cnicInput, Form.mobileInput, Form.ibanInput, Form.addressInput }
            .Select(f => ShownError(f!.errorLabel!)).ToArray();

    private static string ShownError(Label label) => label.GameObject.ActiveSelf ? label.Text : "";

    /// <summary>
    /// Expects a form just opened, with no tick yet, and leaves it on the page with the card
    /// pictures.
    /// </summary>
    private void ToCards()
    {
        Fill();
        Tick();
        Next();
        Assert.False(Form.OnFirstPage);
    }

    /// <summary>
    /// Needs the card page and two empty pickers, because a full picker shows its modify button in
    /// place of the add button.
    /// </summary>
    private void PickBoth()
    {
        Pick(Form.cardFront!.addButton!);
        Pick(Form.cardBack!.addButton!);
    }

    // The picker's button opens the gallery-or-camera chooser; its choice closes the chooser and runs the pick.
    private void Pick(UIButton button, bool camera = false)
    {
        _rig.Click(button.GameObject);
        Assert.True(_rig.Frame.IsPanelOpen(Constants.View.ViewMediaPicker));
        var chooser = _rig.Screen<MediaPickerView>(Constants.View.ViewMediaPicker);
        _rig.Click((camera ? chooser.cameraButton : chooser.galleryButton)!.GameObject);
        Assert.False(_rig.Frame.IsPanelOpen(Constants.View.ViewMediaPicker));
    }

    /// <summary>
    /// The CNIC pattern wants groups of 5, 7 and 1 joined by dashes: thirteen bare digits fail,
    /// while 3+000, 12+4567 and 8 pass because a plus sign is accepted within a group. A mobile
    /// number needs 11 digits but no fixed start, so ten digits fail and 33123456789 passes. An
    /// IBAN may be lower case, but 23 characters are one too few. Outer spaces don't count towards
    /// a name, so "  ab  " is two characters and fails, while three pass.
    /// </summary>
    [Theory]
    [InlineData("cnic", "35000-1234567-8", true)]
    [InlineData("cnic", "3500012345678", false)]
    [InlineData("cnic", "3+000-12+4567-8", true)]
    [InlineData("mobile", "03001234567", true)]
    [InlineData("mobile", "0300123456", false)]
    [InlineData("mobile", "00123456789", true)]
    [InlineData("mobile", "33123456789", true)]
    [InlineData("iban", "PK00ABCD0000000123456789", true)]
    [InlineData("iban", "pk00abcd0000000123456789", true)]
    [InlineData("iban", "PK00ABCD000000012345678", false)]
    [InlineData("name", "  ab  ", false)]
    [InlineData("name", "Abc", true)]
    [InlineData("address", "", false)]
    public void EachCheckFollowsItsPattern(string field, string text, bool passes)
    {
        Open(Reward());
        var (input, check, error) = field switch
        {
            "cnic" => (Form.cnicInput!, (Func<UIInputField, bool>)Form.IsValidCNIC, RewardUserInfoPopup.CnicText),
            "mobile" => (Form.mobileInput!, Form.IsValidMobileNumber, RewardUserInfoPopup.MobileText),
            "iban" => (Form.ibanInput!, Form.IsValidIBANNumber, RewardUserInfoPopup.IbanText),
            "name" => (Form.nameInput!, RewardUserInfoPopup.IsUserNameValid, RewardUserInfoPopup.ShortText),
            _ => (Form.addressInput!, (Func<UIInputField, bool>)RewardUserInfoPopup.IsAddressValid, RewardUserInfoPopup.ShortText),
        };
        input.InputField.Text = text;

        Assert.Equal(passes, check(input));
        Assert.Equal(passes ? "" : error, ShownError(input.errorLabel!));
    }

    /// <summary>
    /// The total 20,000 + 5,500 = 25,500 is shown with grouping, while the distribution prints the
    /// plain numbers. With a power share of 0 the second line is left out.
    /// </summary>
    [Fact]
    public void TheOpeningTextsAndThePowerLineOnlyForAPowerShare()
    {
        Open(Reward(20000, 5500));
        Assert.Equal(("Claim 25,500", "25,500", "Daily Prize = 20000\nPower Round = 5500", "Winning, 05 Mar 2026"),
            (Form.claimButton!.Text.Text, Form.totalRewardText!.Text, Form.distributionText!.Text, Form.dateText!.Text));
        _rig.Frame.CloseWindow(Constants.View.VIEW_REWARD_USER_INFO_POPUP);
        _rig.Settle();

        Open(Reward(30000, 0));
        Assert.Equal("Daily Prize = 30000", Form.distributionText!.Text);
        Assert.Equal(_limits,
            new[] { Form.nameInput, Form.cnicInput, Form.mobileInput, Form.ibanInput, Form.addressInput }.Select(f => f!.InputField.CharacterLimit));
    }

    [Fact]
    public void NextNeedsTheTickShowsOnlyTheFirstFailureAndChecksAgainFromTheName()
    {
        Open(Reward());
        Fill(name: " ab ", cnic: "bad", iban: "bad");
        Next();
        Assert.True(Form.OnFirstPage);
        // The tap on the disabled button did nothing, so the bad name and CNIC are still unchecked
        // and no error shows.
        Assert.False(Form.nextButton!.Interactable);
        Assert.Equal(["", "", "", "", ""], Errors());

        Tick();
        Next();
        Assert.Equal([RewardUserInfoPopup.ShortText, "", "", "", ""], Errors());

        // A passing check leaves its field as it is; the checks after the first failure do not run (the IBAN is bad too).
        Form.nameInput!.InputField.Text = "Ayesha";
        Next();
        Assert.Equal([RewardUserInfoPopup.CnicText, "", ""], Errors()[1..4]);

        // The name had passed and is made wrong again while the CNIC is corrected. A check that
        // went on from the CNIC would miss it, so the name error shows that each tap starts over.
        Form.nameInput.InputField.Text = "no";
        Form.cnicInput!.InputField.Text = "35000-1234567-8";
        Next();
        Assert.Equal(RewardUserInfoPopup.ShortText, Errors()[0]);
        Assert.True(Form.OnFirstPage);

        Fill();
        Next();
        Assert.False(Form.OnFirstPage);
    }

    [Fact]
    public void BackReturnsToTheFirstPageThenClosesAndClearsEverything()
    {
        Open(Reward());
        ToCards();
        Pick(Form.cardFront!.addButton!);
        // Kept in a local so that its release can be checked after the form has let go of it.
        var picture = Form.cardFront.ImageTexture!;

        _rig.Click(Form.backButton!.GameObject);
        Assert.True(Form.OnFirstPage);
        Assert.Equal("Ayesha Khan", Form.nameInput!.Text);
        Assert.Same(picture, Form.cardFront.ImageTexture);

        // On the first page the back key closes the window, which clears the inputs, the pictures
        // and the tick without submitting.
        UiTestKit.PressBack(_rig.Host);
        _rig.Settle();
        Assert.NotEqual(Constants.View.VIEW_REWARD_USER_INFO_POPUP, _rig.Frame.CurrentWindowId());
        Assert.Equal("", Form.nameInput.Text);
        Assert.Null(Form.cardFront.ImageTexture);
        Assert.True(picture.IsUnloaded);
        Assert.False(Form.disclaimerToggle!.IsOn);
        Assert.Null(_submitted);
    }

    [Fact]
    public void TheClaimButtonWorksWithBothPicturesAndACameraPickTellsItFailed()
    {
        Open(Reward());
        ToCards();
        Assert.False(Form.claimButton!.Interactable);

        // The fake fails camera picks, so the picker stays empty and the failure is told.
        Pick(Form.cardFront!.addButton!, camera: true);
        Assert.Contains("Failure " + ImagePickerView.PickFailedText, _rig.Events);
        Assert.Null(Form.cardFront.ImageTexture);

        Pick(Form.cardFront.addButton!);
        // The fake hands over 800 by 600 and the form keeps 400 by 300, half of each side. The
        // large texture must be unloaded once the smaller one is in place.
        Assert.Equal((400, 300), (Form.cardFront.ImageTexture!.Width, Form.cardFront.ImageTexture.Height));
        Assert.True(_picker.Handed.All(t => t.IsUnloaded));
        Assert.False(Form.claimButton.Interactable);

        // A full picker offers to change its picture; the new one replaces and releases the old.
        Assert.Equal((false, true), (Form.cardFront.addButton!.GameObject.ActiveSelf, Form.cardFront.modifyButton!.GameObject.ActiveSelf));
        var first = Form.cardFront.ImageTexture;
        Pick(Form.cardFront.modifyButton);
        Assert.True(first.IsUnloaded);
        Pick(Form.cardBack!.addButton!);
        Assert.True(Form.claimButton.Interactable);
    }

    [Fact]
    public void APictureThatArrivesAfterTheFormClosedIsReleasedAndKeptByNoOne()
    {
        Open(Reward());
        ToCards();
        // Holding the answer lets the form close while the pick is still open. Pick returns with
        // the chooser closed and no picture, and Pending delivers the picture later.
        _picker.Hold = true;
        Pick(Form.cardFront!.addButton!);
        _rig.Click(Form.backButton!.GameObject);
        UiTestKit.PressBack(_rig.Host);
        _rig.Settle();
        Assert.NotEqual(Constants.View.VIEW_REWARD_USER_INFO_POPUP, _rig.Frame.CurrentWindowId());

        _picker.Pending!();
        Assert.Null(Form.cardFront.ImageTexture);
        Assert.True(_picker.Handed.Single().IsUnloaded);
    }

    [Fact]
    public void AClaimUploadsBothPicturesHandsOverTheDetailsInOrderAndClosesTheForm()
    {
        var reward = Reward();
        var seen = new List<string>();
        // The callback copies the events at the moment it is called, so the list proves that the
        // spinner was hidden before the details were handed over, not merely by the end of the
        // test.
        Open(reward, details =>
        {
            _submitted = details;
            seen.AddRange(_rig.Events);
        });
        ToCards();
        PickBoth();
        _rig.Click(Form.claimButton!.GameObject);
        _rig.StepUntil(() => _submitted != null, "the details");
        _rig.Settle();

        Assert.Equal(["fullName", "address", "cnic", "phoneNumber", "accountNumber", "cnicImgFront", "cnicImgBack"], _submitted!.Keys);
        Assert.Equal(("Ayesha Khan", "12 Canal Road, Lahore", "35000-1234567-8", "03001234567", "PK00ABCD0000000123456789"),
            ((string?)_submitted["fullName"], (string?)_submitted["address"], (string?)_submitted["cnic"], (string?)_submitted["phoneNumber"], (string?)_submitted["accountNumber"]));
        Assert.Contains("rewards/" + reward.Id + "/cnicImgFront.jpg", (string)_submitted["cnicImgFront"]!, StringComparison.Ordinal);
        Assert.Contains("rewards/" + reward.Id + "/cnicImgBack.jpg", (string)_submitted["cnicImgBack"]!, StringComparison.Ordinal);
        Assert.Equal(["spinner", "hide spinner"], seen);
        Assert.NotEqual(Constants.View.VIEW_REWARD_USER_INFO_POPUP, _rig.Frame.CurrentWindowId());
        // Closing after the claim resets the form, including the address of the uploaded picture.
        Assert.Equal(("", null, ""), (Form.nameInput!.Text, Form.cardFront!.ImageTexture, Form.cardFront.ImageUrl));
    }

    [Fact]
    public void AFailedUploadHidesTheSpinnerMarksItsPickerAndKeepsTheForm()
    {
        var real = ServiceProvider.Get<StorageService>()!.Storage!;
        // Front uploads still reach the real storage and back ones fail, so one picker must be
        // marked while the other is not.
        ServiceProvider.Get<StorageService>()!.Storage = new BackFails(real);
        Open(Reward());
        ToCards();
        PickBoth();
        _rig.Click(Form.claimButton!.GameObject);
        _rig.StepUntil(() => _rig.Events.Contains("hide spinner"), "both uploads");

        Assert.Null(_submitted);
        Assert.Equal(["spinner", "hide spinner", "Failure " + RewardUserInfoPopup.UploadFailedText], _rig.Events);
        Assert.Equal(("", "Error"), (ShownError(Form.cardFront!.errorLabel!), ShownError(Form.cardBack!.errorLabel!)));
        Assert.False(Form.OnFirstPage);
        Assert.NotNull(Form.cardBack.ImageTexture);
        Assert.Equal("Ayesha Khan", Form.nameInput!.Text);

        // Another tap uploads both again; now both succeed.
        ServiceProvider.Get<StorageService>()!.Storage = real;
        _rig.Click(Form.claimButton.GameObject);
        _rig.StepUntil(() => _submitted != null, "the second try");
    }

    [Fact]
    public void AClaimFromTheWalletWaitsForApprovalAndNoneOfTheDetailsIsLogged()
    {
        var reward = Reward(30000);
        _rig.Frame.OpenWindow(Constants.View.VIEW_REWARDS);
        var wallet = _rig.Screen<RewardsView>(Constants.View.VIEW_REWARDS);
        _rig.StepUntil(() => wallet.rewardsData.Count == 1, "the winnings");
        _rig.Settle();
        _rig.Click(UiTestKit.Find(UiTestKit.Find(wallet.GameObject, "Cell 0"), "redeemButton"));
        _rig.Settle();
        Assert.Equal(Constants.View.VIEW_REWARD_USER_INFO_POPUP, _rig.Frame.CurrentWindowId());

        // The values are unusual, so a match in a log is hardly chance. The name is searched for
        // by each of its two words, which also catches a line holding just one of them.
        Fill(name: "Zarnigar Qwertyuiop", cnic: "42101-7654321-9", mobile: "03339876543", iban: "PK36SCBL0000001123456702", address: "Flat 9 Xylophone Lane");
        Tick();
        Next();
        PickBoth();
        _rig.Click(Form.claimButton!.GameObject);
        // The wallet comes back when the form closes and loads its tab again; the claim's answer or that load shows the new status.
        _rig.StepUntil(() => _rig.Events.Count(e => e == "hide spinner") == 2 && wallet.rewardsData.Count == 1 && wallet.rewardsData[0].RewardStatus == "PENDING_APPROVAL", "the claim");
        _rig.Settle();

        Assert.True(UiTestKit.Find(UiTestKit.Find(wallet.GameObject, "Cell 0"), "pendingButton").ActiveSelf);
        Assert.Contains("Success " + RewardsService.PendingText, _rig.Events);
        // A claim with details ends as pending approval, unlike a claim from the small panel,
        // which is redeemed at once.
        Assert.DoesNotContain("Success " + RewardsService.RedeemedText, _rig.Events);
        Assert.Equal("PENDING_APPROVAL", _rig.Functions.Documents.Get("rewards/" + reward.Id).Data!["rewardStatus"]);
        // Each value is looked for in the host's log, the pushed lines, the recorded events and
        // the back end's log at each level.
        foreach (var value in new[] { "Zarnigar", "Qwertyuiop", "42101-7654321-9", "03339876543", "PK36SCBL0000001123456702", "Xylophone" })
        {
            Assert.DoesNotContain(_rig.Host.Log.Lines, l => l.Message.Contains(value, StringComparison.Ordinal));
            Assert.DoesNotContain(_rig.Functions.App.Pushed, l => l.Contains(value, StringComparison.Ordinal));
            Assert.DoesNotContain(_rig.Events, l => l.Contains(value, StringComparison.Ordinal));
            foreach (var level in Enum.GetValues<LogLevel>()) Assert.False(_fixture.Log.Contains(level, value), value + " in the back end's log");
        }
    }

    [Fact]
    public void AFormClosedDuringItsUploadsHidesTheSpinnerAndSubmitsNothing()
    {
        var held = new HeldStorage(ServiceProvider.Get<StorageService>()!.Storage!);
        ServiceProvider.Get<StorageService>()!.Storage = held;
        Open(Reward());
        ToCards();
        PickBoth();
        _rig.Click(Form.claimButton!.GameObject);
        _rig.StepUntil(() => held.Waiting == 2, "both uploads on their way");

        _rig.Frame.CloseWindow(Constants.View.VIEW_REWARD_USER_INFO_POPUP);
        _rig.Settle();
        // The answers arrive with the form already closed: the spinner must still go, but no
        // picture address may be kept and no details submitted.
        held.Release.SetResult();
        _rig.StepUntil(() => _rig.Events.Contains("hide spinner"), "both answers");
        _rig.Settle();

        Assert.Null(_submitted);
        Assert.Equal(["spinner", "hide spinner"], _rig.Events);
        Assert.Equal(("", ""), (Form.cardFront!.ImageUrl, Form.cardBack!.ImageUrl));
    }

    /// <summary>
    /// Stops uploads until the test releases them. One release serves for good: the held uploads go
    /// on, and later ones pass straight through to the real storage.
    /// </summary>
    private sealed class HeldStorage(IStorageClient real) : IStorageClient
    {
        private int _waiting;

        /// <summary>
        /// With asynchronous continuations SetResult returns to the test without running the
        /// waiting uploads inside that call.
        /// </summary>
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Counts the uploads that have begun and does not fall after the release, so 2 means that
        /// both have reached the storage.
        /// </summary>
        public int Waiting => Volatile.Read(ref _waiting);

        public async Task PutBytesAsync(string path, byte[] bytes)
        {
            Interlocked.Increment(ref _waiting);
            await Release.Task;
            await real.PutBytesAsync(path, bytes);
        }

        public Task<Uri> GetDownloadUrlAsync(string path) => real.GetDownloadUrlAsync(path);
    }

    /// <summary>
    /// Answers picks without a device: a gallery pick gets a new 800 by 600 picture whatever the
    /// scale, and a camera pick fails. Handed keeps each picture so that tests can check its
    /// release.
    /// </summary>
    private sealed class FakePicker : IPhotoPicker
    {
        public List<Texture2D> Handed { get; } = new();

        /// <summary>When set, the next gallery pick waits here for the test to answer it.</summary>
        public bool Hold { get; set; }

        public Action? Pending { get; private set; }

        public void PickImage(PhotoSource source, float scale, Action<PhotoPickResult> done)
        {
            if (Hold)
            {
                // The hold covers one pick and is switched off here, so the next one is answered
                // at once.
                Hold = false;
                Pending = () => Answer(source, done);
                return;
            }
            Answer(source, done);
        }

        private void Answer(PhotoSource source, Action<PhotoPickResult> done)
        {
            if (source == PhotoSource.Camera)
            {
                done(PhotoPickResult.Failed);
                return;
            }
            var pixels = new byte[800 * 600 * 4];
            // The pattern repeats through the byte range: index 36 gives 252, and index 37 gives
            // 259, which is kept as 3.
            for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
            var picture = new Texture2D(800, 600, pixels);
            Handed.Add(picture);
            done(new PhotoPickResult(PhotoPickOutcome.Picked, picture));
        }
    }

    private sealed class BackFails(IStorageClient real) : IStorageClient
    {
        /// <summary>
        /// The failure is returned as a failed task and not thrown by the call, so the caller meets
        /// it when it awaits the upload.
        /// </summary>
        public Task PutBytesAsync(string path, byte[] bytes) => path.EndsWith(StorageService.CardBackFileName, StringComparison.Ordinal)
            ? Task.FromException(new StorageException(BackendErrorCode.Unavailable, "down"))
            : real.PutBytesAsync(path, bytes);

        public Task<Uri> GetDownloadUrlAsync(string path) => real.GetDownloadUrlAsync(path);
    }
}
