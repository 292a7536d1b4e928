using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;
using TenvoraZuvo.App.Accounts;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for checking the avatar widgets in a real window: the twelve presets, the default picture and one
/// picture uploaded to the local back end (signed in as a scene user of its own), each in a round avatar on a grid;
/// once the uploaded picture is drawn and the grid has settled it saves <see cref="PictureFileName"/> in the data
/// folder and quits.
/// </summary>
public sealed class AvatarSmokeScene : Component
{
    public const string SceneUserId = "smoke-avatars";
    public const float CellSize = 220;

    /// <summary>The colours of the uploaded picture's two halves (RGB).</summary>
    public static readonly (byte R, byte G, byte B) UploadTop = (0xD0, 0x30, 0x30), UploadBottom = (0x20, 0xC0, 0xC8);

    /// <summary>The picture the scene saves in the data folder.</summary>
    public const string PictureFileName = "avatars.png";

    /// <summary>The line the scene logs once its picture is saved.</summary>
    public const string SavedLine = "Avatar smoke: the uploaded picture was in place in the saved picture.";

    private AvatarView? _uploaded;
    private string? _uploadedUrl;
    private SettledPicture? _picture;

    /// <summary>
    /// Adds the scene component to <paramref name="root"/>, without the splash: its first-launch sign-out would sign
    /// the scene's user out while the picture uploads.
    /// </summary>
    public static void Attach(GameObject root, UISettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ScreensToRegister.RemoveAll(t => t.Name == Constants.View.VIEW_SPLASH);
        root.AddComponent<AvatarSmokeScene>();
    }

    protected override void Start()
    {
        var canvas = Widgets.Canvas("AvatarSmoke", new Vector2(1080, 1920));
        var root = canvas.GameObject;
        Widgets.Image(root, "Background", ShellTheme.Stage).RectTransform.Stretch();
        for (int i = 0; i < AvatarPresets.Count + 2; i++)
        {
            var avatar = AvatarTemplates.Avatar(root, "Avatar" + i, CellSize);
            float x = (i % 4 - 1.5f) * (CellSize + 40);
            float y = (1.5f - i / 4) * (CellSize + 120);
            avatar.GetComponent<RectTransform>()!.PinAt(0.5f, 0.5f).At(x, y);
            if (i < AvatarPresets.Count) avatar.SetAvatar(AvatarPresets.ValueOf(i + 1));
            else if (i == AvatarPresets.Count) avatar.Reset();
            else _uploaded = avatar;
        }
        // The local back end starts on a worker thread: the scene waits for it before it uploads.
        _ = Task.Run(async () =>
        {
            try
            {
                await BackendConnection.Ready;
                var server = BackendConnection.Server;
                if (server == null || BackendApp.DefaultInstance is not { } app || StorageClient.DefaultInstance is not { } storage)
                {
                    Logger.LogEngineWarning("AvatarSmokeScene: no local back end runs in this process; no picture is uploaded.");
                    return;
                }
                string token = server.Tokens.CreateCustomToken(SceneUserId);
                await app.Auth.SignInWithCustomTokenAsync(token);
                string path = "users/" + SceneUserId + "/avatar.jpg";
                await storage.PutBytesAsync(path, BlockJpeg.Encode(8, 8, (_, row) => row < 4 ? UploadTop : UploadBottom));
                var url = await storage.GetDownloadUrlAsync(path);
                MainThread.Post(() =>
                {
                    _uploadedUrl = url.AbsoluteUri;
                    _uploaded?.SetAvatar(_uploadedUrl);
                });
            }
            catch (Exception e)
            {
                Logger.LogEngineError("AvatarSmokeScene: the picture was not uploaded: " + e.Message, e);
            }
        });
    }

    // The uploaded picture's download has come in and shows in its avatar.
    protected override void Update()
    {
        _picture ??= SettledPicture.InDataFolder(PictureFileName, SavedLine);
        _picture.Step(_uploadedUrl is { } url && _uploaded is { } avatar && avatar.Asked == url && avatar.playerAvatar?.Sprite is not null);
    }
}
