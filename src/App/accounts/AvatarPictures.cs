using System.Globalization;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The built-in avatar pictures, drawn by code: one per preset of <see cref="AvatarPresets"/>, each a motif of its own
/// on a colour of its own, registered as the resources "Avatars/01" to "Avatars/12", and a neutral default picture
/// (a grey silhouette). The pictures are shared by every avatar widget and never unloaded. Main thread only.
/// </summary>
public static class AvatarPictures
{
    public const string Folder = "Avatars/";
    public const string DefaultPath = Folder + "Default";

    /// <summary>Side of every generated picture, in pixels.</summary>
    public const int Size = 128;

    // One background per preset, from the app's palette first, then further hues of the same depth.
    private static readonly Color[] _backgrounds =
    [
        ShellTheme.Primary, ShellTheme.Accent, ShellTheme.Info, ShellTheme.Success, ShellTheme.Failure, ShellTheme.StageLight,
        Color.FromBytes(0x1A, 0xA3, 0xA3), Color.FromBytes(0xE8, 0x6A, 0x1E), Color.FromBytes(0x8E, 0x44, 0xAD),
        Color.FromBytes(0x2C, 0x3E, 0x8F), Color.FromBytes(0xC2, 0x18, 0x7A), Color.FromBytes(0x55, 0x8B, 0x2F),
    ];

    /// <summary>The background colour of preset <paramref name="number"/> (1 to 12).</summary>
    public static Color BackgroundOf(int number) => _backgrounds[(number - 1) % _backgrounds.Length];

    /// <summary>The default picture's background and figure colours.</summary>
    public static readonly Color DefaultBackground = Color.FromBytes(0xD9, 0xD6, 0xE0), DefaultFigure = Color.FromBytes(0x9A, 0x96, 0xA8);

    /// <summary>The resource path of preset <paramref name="number"/>, built from the number alone.</summary>
    public static string PathOf(int number) => Folder + number.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Registers the presets and the default picture unless they are registered already.</summary>
    public static void EnsureRegistered()
    {
        if (Resources.Load<Sprite>(DefaultPath) != null) return;
        for (int number = 1; number <= AvatarPresets.Count; number++)
            Resources.Register(PathOf(number), Sprite.Create(Draw(number)));
        Resources.Register(DefaultPath, Sprite.Create(DrawDefault()));
    }

    /// <summary>The picture of preset <paramref name="number"/>, or null for a number outside the table.</summary>
    public static Sprite? Preset(int number)
    {
        if (number is < 1 or > AvatarPresets.Count) return null;
        EnsureRegistered();
        return Resources.Load<Sprite>(PathOf(number));
    }

    /// <summary>The neutral picture shown for no avatar.</summary>
    public static Sprite Default
    {
        get
        {
            EnsureRegistered();
            return Resources.Load<Sprite>(DefaultPath)!;
        }
    }

    // Twelve motifs, in light ink on the preset's colour.
    private static Texture2D Draw(int number)
    {
        var background = BackgroundOf(number);
        var ink = Color.White;
        return Paint("Avatar" + number.ToString("00", CultureInfo.InvariantCulture), (x, y) =>
        {
            // x and y run from -1 to 1 across the picture.
            float r = MathF.Sqrt(x * x + y * y);
            float angle = MathF.Atan2(y, x);
            bool on = number switch
            {
                1 => r < 0.45f,
                2 => r is > 0.3f and < 0.5f || r is > 0.65f and < 0.8f,
                3 => MathF.Floor((y + 1) * 4) % 2 == 0,
                4 => (MathF.Floor((x + 1) * 3) + MathF.Floor((y + 1) * 3)) % 2 == 0,
                5 => MathF.Abs(x) + MathF.Abs(y) < 0.6f,
                6 => MathF.Abs(x) < 0.16f || MathF.Abs(y) < 0.16f,
                7 => MathF.Floor((x + y + 2) * 3) % 2 == 0,
                8 => y > -0.5f && MathF.Abs(x) < (0.5f - y) * 0.7f && y < 0.5f,
                9 => Dot(x, y, -0.4f, -0.4f) || Dot(x, y, 0.4f, -0.4f) || Dot(x, y, -0.4f, 0.4f) || Dot(x, y, 0.4f, 0.4f),
                10 => MathF.Abs(y - 0.3f * MathF.Sin(x * 6)) < 0.12f,
                11 => r < 0.7f && MathF.Cos(5 * angle) > 0.3f,
                _ => MathF.Max(MathF.Abs(x), MathF.Abs(y)) is > 0.35f and < 0.55f,
            };
            return on ? ink : background;
        });
    }

    private static bool Dot(float x, float y, float cx, float cy) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < 0.06f;

    // A head and shoulders in mid grey on light grey.
    private static Texture2D DrawDefault()
    {
        var (background, figure) = (DefaultBackground, DefaultFigure);
        return Paint("AvatarDefault", (x, y) =>
        {
            bool head = x * x + (y + 0.25f) * (y + 0.25f) < 0.11f;
            bool shoulders = y > 0.3f && x * x / 0.45f + (y - 0.95f) * (y - 0.95f) / 0.3f < 1f;
            return head || shoulders ? figure : background;
        });
    }

    private static Texture2D Paint(string name, Func<float, float, Color> colourAt)
    {
        var pixels = new byte[Size * Size * 4];
        for (int row = 0; row < Size; row++)
        {
            for (int column = 0; column < Size; column++)
            {
                var colour = colourAt(column * 2f / (Size - 1) - 1f, row * 2f / (Size - 1) - 1f);
                int i = (row * Size + column) * 4;
                pixels[i] = ToByte(colour.R);
                pixels[i + 1] = ToByte(colour.G);
                pixels[i + 2] = ToByte(colour.B);
                pixels[i + 3] = ToByte(colour.A);
            }
        }
        return new Texture2D(Size, Size, pixels) { Name = name };
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0, 255);
}
