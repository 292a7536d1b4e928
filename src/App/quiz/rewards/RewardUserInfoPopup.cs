using System.Globalization;
using System.Text.RegularExpressions;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>
/// "RewardUserInfoPopup": the claimant's details for a large reward. Page one takes and checks the texts, page two the
/// two identity-card pictures; the claim uploads both and hands the details to the submit action. Nothing typed or
/// picked outlives the window: closing it resets every input and both pictures, and nothing of it is logged.
/// </summary>
public sealed class RewardUserInfoPopup : AWindowController<RewardUserInfoPopupProperties>
{
    public const int NameLimit = 100;
    public const int AddressLimit = 300;
    public const int CnicLimit = 15;
    public const int MobileLimit = 11;
    public const int IbanLimit = 24;
    public const string ShortText = "Minimum three characters";
    public const string CnicText = "Invalid CNIC Ex. 35000-1234567-8";
    public const string MobileText = "Invalid Mobile Number";
    public const string IbanText = "Invalid IBAN Number Ex. PK00ABCD0000000123456789";
    public const string UploadFailedText = "Upload failed! Try again!";
    public const string MissingPictureText = "Error";

    public UIButton? backButton;
    public Label? totalRewardText, dateText, distributionText;
    public GameObject? infoNode;
    public UIInputField? nameInput, cnicInput, mobileInput, ibanInput, addressInput;
    public Toggle? disclaimerToggle;
    public UIButton? nextButton;
    public GameObject? cardNode;
    public ImagePickerView? cardFront, cardBack;
    public UIButton? claimButton;

    public readonly Regex cnicRgx = new("^[0-9+]{5}-[0-9+]{7}-[0-9]{1}$", RegexOptions.CultureInvariant);
    public readonly Regex mobileNumRgx = new("^[03]{2}[0-9]{9}$", RegexOptions.CultureInvariant);
    public readonly Regex ibanRgx = new("^[Pp]{1}[kK]{1}[0-9]{2}[a-zA-Z]{4}[0-9]{16}$", RegexOptions.CultureInvariant);

    private readonly Action<bool> _onDisclaimer;
    private readonly Action<string> _onName, _onCnic, _onMobile, _onIban, _onAddress;
    // Grows with every claim and at every reset, so the uploads of an earlier claim finish nothing.
    private int _claim;

    public RewardUserInfoPopup()
    {
        _onDisclaimer = HandleDisclaimerChange;
        _onName = _ => IsUserNameValid(nameInput);
        _onCnic = _ => IsValidCNIC(cnicInput);
        _onMobile = _ => IsValidMobileNumber(mobileInput);
        _onIban = _ => IsValidIBANNumber(ibanInput);
        _onAddress = _ => IsAddressValid(addressInput);
    }

    /// <summary>The first page is showing.</summary>
    public bool OnFirstPage => infoNode?.ActiveSelf ?? true;

    private void ApplyLimits()
    {
        Limit(nameInput, NameLimit);
        Limit(cnicInput, CnicLimit);
        Limit(mobileInput, MobileLimit);
        Limit(ibanInput, IbanLimit);
        Limit(addressInput, AddressLimit);
    }

    // The back end accepts no more than this; a longer text is never typed, so no claim fails after its uploads.
    private static void Limit(UIInputField? field, int limit)
    {
        if (field?.inputField != null) field.inputField.CharacterLimit = limit;
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        ApplyLimits();
        ShowPage(first: true);
        if (nextButton != null) nextButton.Interactable = disclaimerToggle?.IsOn ?? false;
        UpdateClaimButton();
        var reward = Properties?.Reward;
        if (reward == null) return;
        if (claimButton?.text != null) claimButton.text.Text = string.Format(CultureInfo.CurrentCulture, "Claim {0:N0}", reward.Total);
        if (totalRewardText != null) totalRewardText.Text = string.Format(CultureInfo.CurrentCulture, "{0:N0}", reward.Total);
        if (distributionText != null) distributionText.Text = Distribution(reward.Amount);
        if (dateText != null) dateText.Text = reward.DateLine();
    }

    /// <summary>"Daily Prize = {0}", and a line "Power Round = {0}" only when a power share was won.</summary>
    public static string Distribution(RewardItemAmountData? amount)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "Daily Prize = {0}", amount?.Daily ?? 0);
        if (amount is { Power: > 0 }) text += "\n" + string.Format(CultureInfo.InvariantCulture, "Power Round = {0}", amount.Power);
        return text;
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(nameInput?.inputField?.OnEndEdit, _onName);
        Listening.On(cnicInput?.inputField?.OnEndEdit, _onCnic);
        Listening.On(mobileInput?.inputField?.OnEndEdit, _onMobile);
        Listening.On(ibanInput?.inputField?.OnEndEdit, _onIban);
        Listening.On(addressInput?.inputField?.OnEndEdit, _onAddress);
        Listening.On(disclaimerToggle?.OnValueChanged, _onDisclaimer);
        Listening.On(nextButton?.onClick, HandleNextButton);
        Listening.On(claimButton?.onClick, HandleSubmitButton);
        Listening.On(backButton?.onClick, HandleBackButton);
        if (cardFront != null) cardFront.OnPictureChanged = UpdateClaimButton;
        if (cardBack != null) cardBack.OnPictureChanged = UpdateClaimButton;
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        ResetView();
    }

    public void ResetView()
    {
        _claim++;
        ShowPage(first: true);
        foreach (var field in Inputs) field?.Reset();
        cardFront?.ResetView();
        cardBack?.ResetView();
        disclaimerToggle?.SetIsOnWithoutNotify(false);
        if (nextButton != null) nextButton.Interactable = false;
        if (claimButton != null) claimButton.Interactable = false;
    }

    private UIInputField?[] Inputs => [nameInput, cnicInput, mobileInput, ibanInput, addressInput];

    private void ShowPage(bool first)
    {
        infoNode?.SetActive(first);
        cardNode?.SetActive(!first);
    }

    public void HandleDisclaimerChange(bool on)
    {
        if (nextButton != null) nextButton.Interactable = on;
    }

    // The claim button works exactly when both pictures are there.
    private void UpdateClaimButton()
    {
        if (claimButton != null) claimButton.Interactable = cardFront?.ImageTexture != null && cardBack?.ImageTexture != null;
    }

    private static void Click() => ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);

    private void HandleNextButton(string _)
    {
        Click();
        if (!IsUserNameValid(nameInput) || !IsValidCNIC(cnicInput) || !IsValidMobileNumber(mobileInput)
            || !IsValidIBANNumber(ibanInput) || !IsAddressValid(addressInput)) return;
        ShowPage(first: false);
    }

    private void HandleBackButton(string _)
    {
        if (!OnFirstPage) ShowPage(first: true);
        else UI_Close();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBackButton("");
    }

    private void HandleSubmitButton(string _)
    {
        Click();
        UploadImages();
    }

    public static bool IsUserNameValid(UIInputField? field) => Check(field, t => t.Length > 2, ShortText);

    public bool IsValidCNIC(UIInputField? field) => Check(field, cnicRgx.IsMatch, CnicText);

    public bool IsValidMobileNumber(UIInputField? field) => Check(field, mobileNumRgx.IsMatch, MobileText);

    public bool IsValidIBANNumber(UIInputField? field) => Check(field, ibanRgx.IsMatch, IbanText);

    public static bool IsAddressValid(UIInputField? field) => Check(field, t => t.Length > 2, ShortText);

    private static bool Check(UIInputField? field, Func<string, bool> passes, string error)
    {
        var ok = passes(field?.Text ?? "");
        field?.SetError(ok ? "" : error);
        return ok;
    }

    /// <summary>
    /// Uploads both pictures at once. When both answers are back: with both addresses the details go to the submit
    /// action and the window closes; otherwise the spinner goes, the failure toast shows, "Error" marks each picker
    /// whose upload failed, and the form stays as it is for another try.
    /// </summary>
    public void UploadImages()
    {
        if (cardFront == null || cardBack == null || Properties?.Reward is not { } reward) return;
        if (cardFront.ImageTexture == null)
        {
            cardFront.SetError(MissingPictureText);
            return;
        }
        if (cardBack.ImageTexture == null)
        {
            cardBack.SetError(MissingPictureText);
            return;
        }
        int claim = ++_claim;
        int answered = 0;
        Signals.Get<ShowSpinner>().Dispatch(true);
        void Done()
        {
            if (++answered < 2) return;
            // The spinner goes in any case; a form reset meanwhile (closed, signed out) finishes nothing else.
            Signals.Get<HideSpinner>().Dispatch();
            if (claim != _claim) return;
            if (string.IsNullOrEmpty(cardFront.ImageUrl) || string.IsNullOrEmpty(cardBack.ImageUrl))
            {
                Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, UploadFailedText);
                if (string.IsNullOrEmpty(cardFront.ImageUrl)) cardFront.SetError(MissingPictureText);
                if (string.IsNullOrEmpty(cardBack.ImageUrl)) cardBack.SetError(MissingPictureText);
                return;
            }
            var details = Details();
            var submit = Properties?.SubmitAction;
            submit?.Invoke(details);
            UI_Close();
        }
        cardFront.UploadImage(reward.Id, true, Done);
        cardBack.UploadImage(reward.Id, false, Done);
    }

    /// <summary>The claimant's details in the order the claim sends them.</summary>
    public IDictionary<string, object?> Details()
    {
        var details = new OrderedDictionary<string, object?>();
        details.Add("fullName", nameInput?.Text ?? "");
        details.Add("address", addressInput?.Text ?? "");
        details.Add("cnic", cnicInput?.Text ?? "");
        details.Add("phoneNumber", mobileInput?.Text ?? "");
        details.Add("accountNumber", ibanInput?.Text ?? "");
        details.Add("cnicImgFront", cardFront?.ImageUrl ?? "");
        details.Add("cnicImgBack", cardBack?.ImageUrl ?? "");
        return details;
    }
}
