using System.Net.Http;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>The avatar chooser against the real local back end: preset and picture saves in both modes, refusals, the grid and the save rule.</summary>
[Collection(BackendCollection.Name)]
public sealed class AvatarChooserTests : IDisposable
{
    private readonly ProfileScreensHost _host;

    public AvatarChooserTests(BackendFixture fixture) => _host = new ProfileScreensHost(fixture);

    public void Dispose() => _host.Dispose();

    private SetAvatarView Open(bool signup)
    {
        _host.Frame.OpenWindow(Constants.View.VIEW_SET_AVATAR, new SetAvatarViewProperties(signup, WindowPriority.ForceForeground, true, true));
        _host.Settle();
        return _host.Screen<SetAvatarView>(Constants.View.VIEW_SET_AVATAR);
    }

    private static Texture2D Picture(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i % 251), 90, 200, 255);
        return new Texture2D(width, height, pixels);
    }

    [Fact]
    public void AFirstRunPresetSaveStoresThePresetThenQueuesTheNickEditor()
    {
        _host.SignIn();
        var view = Open(signup: true);
        Assert.False(view.header!.ActiveSelf);
        Assert.False(view.saveButton!.Interactable);

        _host.Click(view.AvatarsList[2]);
        Assert.True(view.saveButton.Interactable);
        _host.Click(view.saveButton);
        _host.StepUntil(() => _host.Frame.CurrentWindowId() == Constants.View.VIEW_PROFILE_NICK, "the nick editor");

        Assert.Equal("http://myUrl/03", _host.Profile["avatar"]);
        Assert.Equal("", view.SelectedAvatar);
    }

    [Fact]
    public void AFirstRunSaveTheServerRefusesKeepsTheChooserWithoutAMessage()
    {
        _host.SignIn();
        _host.Functions.Replace("userUpdate", _ => throw CallableException.InvalidArgument("\"avatar\" must be a preset avatar."));
        var view = Open(signup: true);
        _host.Click(view.AvatarsList[0]);
        _host.Click(view.saveButton!);
        _host.StepUntil(() => _host.Host.Log.Messages().Any(m => m.Contains("the avatar was refused", StringComparison.Ordinal)), "the refusal");
        _host.Settle(10);

        Assert.Equal(Constants.View.VIEW_SET_AVATAR, _host.Frame.CurrentWindowId());
        Assert.Empty(_host.Toasts);
        Assert.Equal("", _host.Profile["avatar"]);
    }

    [Fact]
    public async Task APictureSaveUploadsA300JpegAndEachUploadGetsANewAddress()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/02");
        string Save()
        {
            _host.Picker.Answer = () => new PhotoPickResult(PhotoPickOutcome.Picked, Picture(640, 480));
            var view = Open(signup: false);
            _host.Click(view.uploadPicture!);
            var picker = _host.Screen<MediaPickerView>(Constants.View.ViewMediaPicker);
            _host.Click(picker.galleryButton!);
            _host.StepUntil(() => view.CustomAvatar != null, "the picked picture");
            Assert.Equal((300, 300), (view.CustomAvatar!.Width, view.CustomAvatar.Height));
            var kept = view.CustomAvatar;
            string before = (string)_host.Profile["avatar"]!;
            _host.Click(view.saveButton!);
            _host.StepUntil(() => (string)_host.Profile["avatar"]! != before, "the stored picture");
            _host.Settle(5);
            Assert.True(kept.IsUnloaded);
            Assert.NotEqual(Constants.View.VIEW_SET_AVATAR, _host.Frame.CurrentWindowId());
            return (string)_host.Profile["avatar"]!;
        }

        string first = Save();
        string second = Save();

        Assert.NotEqual(first, second);
        using var http = new HttpClient();
        var bytes = await http.GetByteArrayAsync(new Uri(second));
        Assert.Equal(".jpg", ImageCodec.SniffFileType(bytes));
        Assert.True(ImageCodec.TryDecode(bytes, out var decoded));
        Assert.Equal((300, 300), (decoded!.Width, decoded.Height));
        Assert.Contains("/users/" + _host.UserId + "/avatar.jpg", Uri.UnescapeDataString(second), StringComparison.Ordinal);
    }

    [Fact]
    public void AnEditModePresetSaveClosesAtOnceAndTheProfileFollows()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/02");
        _host.Frame.OpenWindow("HomeView");
        _host.Settle();
        var view = Open(signup: false);
        Assert.True(view.header!.ActiveSelf);
        Assert.True(view.AvatarsList[1].selection!.ActiveSelf);

        _host.Click(view.AvatarsList[4]);
        _host.Click(view.saveButton!);
        _host.Settle(3);

        Assert.Equal("HomeView", _host.Frame.CurrentWindowId());
        _host.StepUntil(() => _host.User.UserAvatar == "http://myUrl/05", "the new avatar in the cache");
    }

    [Fact]
    public void TheSaveButtonFollowsTheChoiceAndAFailedOrCancelledPickShowsOnlyTheFailure()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/02");
        var view = Open(signup: false);
        var states = new List<string>();
        void Note(string step) => states.Add(step + ":" + view.saveButton!.Interactable);

        Note("opened");
        _host.Click(view.AvatarsList[1]);
        Note("stored preset");
        _host.Click(view.AvatarsList[6]);
        Note("other preset");
        _host.Click(view.AvatarsList[1]);
        Note("stored again");
        view.HandlePicked(new PhotoPickResult(PhotoPickOutcome.Picked, Picture(50, 80)));
        Note("picture");
        view.HandlePicked(PhotoPickResult.Cancelled);
        view.HandlePicked(PhotoPickResult.Failed);

        Assert.Equal(["opened:False", "stored preset:False", "other preset:True", "stored again:False", "picture:True"], states);
        Assert.Equal(["Failure " + SetAvatarView.PickFailedText], _host.Toasts);
    }

    [Fact]
    public void TheCellsStandForTheNumberedPresets()
    {
        _host.SignIn();
        var view = Open(signup: true);

        Assert.Equal(AvatarPresets.Count, view.AvatarsList.Count);
        Assert.Equal("http://myUrl/01", view.AvatarsList[0].Path);
        Assert.Equal("http://myUrl/10", view.AvatarsList[9].Path);
        Assert.Equal("http://myUrl/12", view.AvatarsList[11].Path);
    }
}
