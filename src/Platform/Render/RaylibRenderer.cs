using System.Numerics;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;
using EngineColor = TenvoraZuvo.Platform.Engine.Color;
using EngineTexture = TenvoraZuvo.Platform.Engine.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace TenvoraZuvo.Platform.Render;

/// <summary>Plays a <see cref="DrawList"/> into the open Raylib window. Main thread only; needs an open window.</summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly Dictionary<EngineTexture, (RlTexture Gpu, int Version)> _textures = new();
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private readonly Stack<Rect> _clips = new();
    private readonly List<EngineTexture> _unloaded = new();

    public RaylibRenderer()
    {
        EngineTexture.Unloaded += OnTextureUnloaded;
    }

    /// <summary>Glyph size fonts are rasterised at; text is scaled from it.</summary>
    public const int FontAtlasSize = 64;

    public void Render(DrawList list)
    {
        FreeUnloaded();
        Raylib.ClearBackground(ToRl(list.ClearColor));
        _clips.Clear();
        foreach (var cmd in list.Commands)
        {
            var r = cmd.Rect;
            switch (cmd.Kind)
            {
                case DrawCommandKind.Rect:
                    if (cmd.Rotation == 0) Raylib.DrawRectangleRec(ToRl(r), ToRl(cmd.Color));
                    else Raylib.DrawRectanglePro(new Rectangle(r.Center.X, r.Center.Y, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), cmd.Rotation, ToRl(cmd.Color));
                    break;
                case DrawCommandKind.RoundedRect:
                    var min = Math.Min(r.Width, r.Height);
                    var roundness = min <= 0 ? 0 : Math.Clamp(cmd.A * 2 / min, 0, 1);
                    Raylib.DrawRectangleRounded(ToRl(r), roundness, 12, ToRl(cmd.Color));
                    break;
                case DrawCommandKind.Circle:
                    Raylib.DrawCircleV(r.Center, r.Width / 2, ToRl(cmd.Color));
                    break;
                case DrawCommandKind.Pie:
                    // Ours run clockwise from 12 o'clock; Raylib's from 3 o'clock.
                    Raylib.DrawCircleSector(r.Center, r.Width / 2, cmd.A - 90, cmd.B - 90, 48, ToRl(cmd.Color));
                    break;
                case DrawCommandKind.Texture:
                    if (cmd.Payload is EngineTexture tex && !tex.IsUnloaded)
                    {
                        var gpu = Upload(tex);
                        var s = cmd.Source;
                        Raylib.DrawTexturePro(gpu, new Rectangle(s.X, s.Y, s.Width, s.Height),
                            new Rectangle(r.Center.X, r.Center.Y, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), cmd.Rotation, ToRl(cmd.Color));
                    }
                    break;
                case DrawCommandKind.Text:
                    if (!string.IsNullOrEmpty(cmd.Text))
                        Raylib.DrawTextEx(GetFont(cmd.Payload as FontFace), cmd.Text, r.Position, cmd.C, 0, ToRl(cmd.Color));
                    break;
                case DrawCommandKind.PushClip:
                    var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
                    _clips.Push(clip);
                    ApplyClip(clip);
                    break;
                case DrawCommandKind.PopClip:
                    if (_clips.Count == 0) break;
                    _clips.Pop();
                    Raylib.EndScissorMode();
                    if (_clips.Count > 0) ApplyClip(_clips.Peek());
                    break;
            }
        }
        while (_clips.Count > 0)
        {
            _clips.Pop();
            Raylib.EndScissorMode();
        }
    }

    private static void ApplyClip(Rect clip) =>
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    private RlTexture Upload(EngineTexture tex)
    {
        if (_textures.TryGetValue(tex, out var entry))
        {
            if (entry.Version != tex.Version)
            {
                Raylib.UpdateTexture(entry.Gpu, tex.Pixels);
                _textures[tex] = (entry.Gpu, tex.Version);
            }
            return entry.Gpu;
        }
        var image = Raylib.GenImageColor(tex.Width, tex.Height, RlColor.Blank);
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.UpdateTexture(gpu, tex.Pixels);
        _textures[tex] = (gpu, tex.Version);
        return gpu;
    }

    private void OnTextureUnloaded(EngineTexture tex)
    {
        lock (_unloaded) _unloaded.Add(tex);
    }

    private void FreeUnloaded()
    {
        lock (_unloaded)
        {
            foreach (var tex in _unloaded)
                if (_textures.Remove(tex, out var e)) Raylib.UnloadTexture(e.Gpu);
            _unloaded.Clear();
        }
    }

    private Font GetFont(FontFace? face)
    {
        var path = face?.FilePath ?? FontLocator.DefaultFontPath;
        if (path == null) return Raylib.GetFontDefault();
        if (_fonts.TryGetValue(path, out var font)) return font;
        font = Raylib.LoadFontEx(path, FontAtlasSize, FontLocator.Codepoints, FontLocator.Codepoints.Length);
        if (font.Texture.Id == 0)
        {
            EngineLog.Warning("Font could not be loaded, using the built-in one: " + path);
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[path] = font;
        return font;
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        EngineTexture.Unloaded -= OnTextureUnloaded;
        foreach (var (_, e) in _textures) Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
        foreach (var (_, f) in _fonts)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
