using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>Draws the app's name on its brand colour until the real splash screen exists.</summary>
public sealed class PlaceholderSplash : Component, IDrawable
{
    private static readonly Color _background = Color.FromBytes(0x2B, 0x1A, 0x5E);
    private static readonly Color _accent = Color.FromBytes(0xFF, 0xB3, 0x2E);

    public void Draw(DrawList list)
    {
        list.ClearColor = _background;
        float w = Screen.Width, h = Screen.Height;
        var size = w / 9f;
        list.FillRoundedRect(new Rect(w * 0.1f, h * 0.38f, w * 0.8f, size * 2.2f), size * 0.4f, _accent);
        list.DrawText(Program.ApplicationName, new Vector2(w * 0.1f + size * 0.45f, h * 0.38f + size * 0.6f), size, _background);
        list.DrawText("Live trivia", new Vector2(w * 0.1f + size * 0.45f, h * 0.38f + size * 2.6f), size * 0.5f, Color.White);
    }
}
