using System.Numerics;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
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
    // Made with the first shaped text drawn; text the plain atlas shows never needs it.
    private GlyphAtlas? _glyphs;

    public RaylibRenderer()
    {
        EngineTexture.Unloaded += OnTextureUnloaded;
    }

    /// <summary>Glyph size fonts are rasterised at; text is scaled from it (the UI's metrics are read at the same size).</summary>
    public const int FontAtlasSize = FontLocator.AtlasSize;

    private Vector2[] _path = new Vector2[256];
    private Vector2[] _inner = new Vector2[256];
    private Vector2[] _outline = new Vector2[257];

    public void Render(DrawList list)
    {
        FreeUnloaded();
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Commands);
        var (first, clear) = FirstVisible(commands, list.ClearColor, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.ClearBackground(ToRl(clear));
        _clips.Clear();
        var flat = _presented ? FlatShader() : default;
        var inFlat = false;
        foreach (var cmd in commands[first..])
        {
            var r = cmd.Rect;
            var wantFlat = flat.Id != 0 && IsFlat(cmd);
            if (cmd.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip) wantFlat = inFlat;
            if (wantFlat != inFlat)
            {
                if (wantFlat) Raylib.BeginShaderMode(flat);
                else Raylib.EndShaderMode();
                inFlat = wantFlat;
            }
            switch (cmd.Kind)
            {
                case DrawCommandKind.Rect:
                    if (cmd.Rotation == 0)
                    {
                        var rectColor = ToRl(cmd.Color);
                        var opaqueRect = rectColor.A == 255 && _presented;
                        if (opaqueRect) Opaque(true);
                        Raylib.DrawRectangleRec(ToRl(r), rectColor);
                        if (opaqueRect) Opaque(false);
                    }
                    else Raylib.DrawRectanglePro(new Rectangle(r.Center.X, r.Center.Y, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), cmd.Rotation, ToRl(cmd.Color));
                    break;
                case DrawCommandKind.RoundedRect:
                    FillRounded(r, cmd.A, cmd.Rotation, cmd.Color, null, default);
                    break;
                case DrawCommandKind.RoundedRectOutline:
                    OutlineRounded(r, cmd.A, cmd.B, cmd.Rotation, cmd.Color);
                    break;
                case DrawCommandKind.TextureRounded:
                    if (cmd.Payload is EngineTexture roundTex && !roundTex.IsUnloaded)
                        FillRounded(r, cmd.A, cmd.Rotation, cmd.Color, roundTex, cmd.Source);
                    break;
                case DrawCommandKind.RadialFill:
                    var radialTex = cmd.Payload as EngineTexture;
                    if (radialTex is { IsUnloaded: true }) break;
                    FillRadial(r, cmd.A, cmd.B, cmd.Rotation, cmd.Color, radialTex, cmd.Source);
                    break;
                case DrawCommandKind.Circle:
                    FillPie(r.Center, r.Width / 2, 0, 360, cmd.Color);
                    break;
                case DrawCommandKind.Pie:
                    FillPie(r.Center, r.Width / 2, cmd.A, cmd.B, cmd.Color);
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
                    if (string.IsNullOrEmpty(cmd.Text)) break;
                    if (cmd.Payload is GlyphRun glyphs)
                    {
                        (_glyphs ??= new GlyphAtlas()).Draw(glyphs, r, cmd.C, cmd.Rotation, ToRl(cmd.Color));
                        break;
                    }
                    if (cmd.Rotation == 0)
                        Raylib.DrawTextEx(GetFont(cmd.Payload as FontFace), cmd.Text, r.Position, cmd.C, cmd.A, ToRl(cmd.Color));
                    else
                        Raylib.DrawTextPro(GetFont(cmd.Payload as FontFace), cmd.Text, r.Center, new Vector2(r.Width / 2, r.Height / 2),
                            cmd.Rotation, cmd.C, cmd.A, ToRl(cmd.Color));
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
        if (inFlat) Raylib.EndShaderMode();
        while (_clips.Count > 0)
        {
            _clips.Pop();
            Raylib.EndScissorMode();
        }
        // What the installed fonts hold is learnt once the first frame is on screen, before any chat line needs it.
        if (!_presented && UiText.Shaper is HarfBuzzTextShaper shaper) shaper.LearnCoverageAfterFirstFrame();
        _presented = true;
    }

    // Shapes without a picture sample only the shapes texture's white texel, which multiplies by exactly 1: a
    // fragment shader without the texture read gives the same colours for far less per pixel in a software GL.
    private const string FlatFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse * fragColor; }
        """;

    private Shader? _flat;

    // The first frame draws its shapes with the default shader and its opaque fills with blending, which give them the
    // same colours: the flat shader, and the software GL's compiled variants of it and of drawing without blending, are
    // built from the second frame on, once the window shows something.
    private bool _presented;

    private unsafe Shader FlatShader()
    {
        if (_flat is { } loaded) return loaded;
        var source = System.Text.Encoding.UTF8.GetBytes(FlatFragmentShader + "\0");
        Shader shader;
        fixed (byte* fs = source) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Warning("The flat shape shader could not be built; shapes use the default shader.");
            shader = default;
        }
        _flat = shader;
        return shader;
    }

    private static bool IsFlat(in DrawCommand cmd) => cmd.Kind switch
    {
        DrawCommandKind.Rect or DrawCommandKind.RoundedRect or DrawCommandKind.RoundedRectOutline
            or DrawCommandKind.Circle or DrawCommandKind.Pie => true,
        DrawCommandKind.RadialFill => cmd.Payload is not EngineTexture,
        _ => false,
    };

    /// <summary>
    /// Where the replay starts and the colour to clear with: an opaque, unrotated rectangle over the whole window
    /// outside every clip hides all that came before it, so the window is cleared with its colour instead and the
    /// replay starts after it. Each pixel ends the same; a software rasteriser is spared the window-sized fills.
    /// </summary>
    internal static (int First, EngineColor Clear) FirstVisible(ReadOnlySpan<DrawCommand> commands, EngineColor clear, int width, int height)
    {
        var first = 0;
        var depth = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            var cmd = commands[i];
            switch (cmd.Kind)
            {
                case DrawCommandKind.PushClip:
                    depth++;
                    break;
                case DrawCommandKind.PopClip:
                    if (depth > 0) depth--;
                    break;
                case DrawCommandKind.Rect when depth == 0 && cmd.Rotation == 0 && cmd.Color.ToBytes().A == 255
                    && cmd.Rect.X <= 0 && cmd.Rect.Y <= 0 && cmd.Rect.XMax >= width && cmd.Rect.YMax >= height:
                    first = i + 1;
                    clear = cmd.Color;
                    break;
            }
        }
        return (first, clear);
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
        font = FontAtlas.Load(path);
        if (font.Texture.Id == 0)
        {
            EngineLog.Warning("Font could not be loaded, using the built-in one: " + path);
            font = Raylib.GetFontDefault();
        }
        else
        {
            // Small UI text is drawn far below the atlas size; the atlas's mipmaps keep it from shimmering.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        _fonts[path] = font;
        return font;
    }

    // ---- shapes the plain Raylib calls do not cover: rotated or textured rounded rectangles, outlines, radial fills ----

    private static int RoundedPath(Rect r, float radius, Vector2[] into)
    {
        radius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        return RoundedPathWithSegments(r, radius, SegmentsFor(radius), into);
    }

    // The shape is cut into four corner fans around the arcs' centres and five rectangles between them, so every
    // triangle stays as small as a corner or a side: a software rasteriser pays for each tile a triangle crosses, and
    // a fan from the middle would lay long slivers across the whole shape. The pieces share their corner points
    // exactly (no T-junctions), so each pixel sample is covered once, as by any other cut of the same outline.
    private void FillRounded(Rect r, float radius, float rotation, EngineColor color, EngineTexture? tex, Rect src)
    {
        radius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        var segments = SegmentsFor(radius);
        var n = RoundedPathWithSegments(r, radius, segments, _path);
        if (segments == 0)
        {
            FillFan(r, r.Center, _path.AsSpan(0, n), closed: true, rotation, color, tex, src);
            return;
        }
        var gpuColor = ToRl(color);
        RlTexture texture;
        Rectangle shape = default;
        if (tex != null) texture = Upload(tex);
        else (texture, shape) = ShapesTexture();
        var center = r.Center;
        Span<Vector2> centers = stackalloc Vector2[4];
        CornerCentres(r, radius, centers);
        var pieces = RoundedPieces(_path.AsSpan(0, n), centers, segments, _pieces);
        var opaque = tex == null && gpuColor.A == 255 && _presented;
        if (opaque) Opaque(true);
        Rlgl.CheckRenderBatchLimit(pieces * 3 + (n + 1) * 6);
        BeginTriangles(texture);
        Rlgl.Color4ub(gpuColor.R, gpuColor.G, gpuColor.B, gpuColor.A);
        foreach (var (a, b, c) in _pieces.AsSpan(0, pieces))
        {
            if (tex != null) TexturedTriangle(a, b, c, r, src, tex, rotation);
            else Triangle(Rotate(a, center, rotation), Rotate(b, center, rotation), Rotate(c, center, rotation), shape, texture);
        }
        if (opaque)
        {
            Rlgl.End();
            Opaque(false);
            BeginTriangles(texture);
            Rlgl.Color4ub(gpuColor.R, gpuColor.G, gpuColor.B, gpuColor.A);
        }
        if (tex == null)
        {
            for (var i = 0; i < n; i++) _outline[i] = Rotate(_path[i], center, rotation);
            Fringe(_outline.AsSpan(0, n), gpuColor, shape, texture);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private readonly (Vector2 A, Vector2 B, Vector2 C)[] _pieces = new (Vector2, Vector2, Vector2)[4 * 16 + 10];

    /// <summary>
    /// The triangles of a rounded rectangle's fill: a fan in each corner around its arc's centre, then each side down
    /// to the two centres, then the middle between the four centres. <paramref name="path"/> holds the corners' arcs of
    /// <paramref name="segments"/> + 1 points each, as <see cref="RoundedPathWithSegments"/> makes them.
    /// </summary>
    internal static int RoundedPieces(ReadOnlySpan<Vector2> path, ReadOnlySpan<Vector2> centers, int segments, Span<(Vector2 A, Vector2 B, Vector2 C)> into)
    {
        var n = 0;
        var perCorner = segments + 1;
        for (var c = 0; c < 4; c++)
        {
            var first = c * perCorner;
            for (var i = 0; i < segments; i++) into[n++] = (centers[c], path[first + i], path[first + i + 1]);
            var next = (c + 1) % 4;
            var end = path[first + segments];
            var start = path[next * perCorner];
            into[n++] = (end, start, centers[next]);
            into[n++] = (end, centers[next], centers[c]);
        }
        into[n++] = (centers[0], centers[1], centers[2]);
        into[n++] = (centers[0], centers[2], centers[3]);
        return n;
    }

    // An opaque fill blends to its own colour exactly; drawn without blending, a software rasteriser neither reads
    // the pixels below nor keeps what the fill covers whole. Switching flushes the batch, so the order stays.
    private static void Opaque(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
    }

    internal static void CornerCentres(Rect r, float radius, Span<Vector2> into)
    {
        into[0] = new(r.X + radius, r.Y + radius);
        into[1] = new(r.XMax - radius, r.Y + radius);
        into[2] = new(r.XMax - radius, r.YMax - radius);
        into[3] = new(r.X + radius, r.YMax - radius);
    }

    private void OutlineRounded(Rect r, float radius, float width, float rotation, EngineColor color)
    {
        width = Math.Clamp(width, 0.5f, Math.Min(r.Width, r.Height) / 2);
        var inner = new Rect(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
        var outerRadius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        var n = RoundedPath(r, outerRadius, _path);
        // The inner path needs the same number of points: keep its radius positive so the arcs match.
        var m = RoundedPathWithSegments(inner, Math.Clamp(outerRadius - width, 0.01f, Math.Max(0.01f, Math.Min(inner.Width, inner.Height) / 2)), SegmentsFor(outerRadius), _inner);
        if (m != n) return;
        var gpuColor = ToRl(color);
        var center = r.Center;
        var (texture, shape) = ShapesTexture();
        Rlgl.CheckRenderBatchLimit(n * 6 + (n + 1) * 12);
        BeginTriangles(texture);
        Rlgl.Color4ub(gpuColor.R, gpuColor.G, gpuColor.B, gpuColor.A);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var a = Rotate(_path[i], center, rotation);
            var b = Rotate(_path[j], center, rotation);
            var c = Rotate(_inner[j], center, rotation);
            var d = Rotate(_inner[i], center, rotation);
            Triangle(a, b, c, shape, texture);
            Triangle(a, c, d, shape, texture);
        }
        // Both edges of the band fade out: the outer one outwards, the inner one into the hole.
        for (var i = 0; i < n; i++)
        {
            _path[i] = Rotate(_path[i], center, rotation);
            _inner[i] = Rotate(_inner[i], center, rotation);
        }
        Fringe(_path.AsSpan(0, n), gpuColor, shape, texture);
        Fringe(_inner.AsSpan(0, n), gpuColor, shape, texture, inward: true);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A texture change opens a new draw that keeps the mode its slot last had (triangles would be read as quads and
    // overlap), and Begin opens one on the default texture whenever the mode changes: setting the texture on both
    // sides leaves a triangle draw on this texture.
    private static void BeginTriangles(RlTexture texture)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
    }

    internal static int SegmentsFor(float radius) => radius <= 0 ? 0 : Math.Clamp((int)(radius / 3), 4, 16);

    /// <summary>Corner points clockwise on screen from the top-left corner's arc; <paramref name="segments"/> 0 gives the plain corners.</summary>
    internal static int RoundedPathWithSegments(Rect r, float radius, int segments, Vector2[] into)
    {
        var n = 0;
        Span<Vector2> centers = stackalloc Vector2[4];
        CornerCentres(r, radius, centers);
        for (var c = 0; c < 4; c++)
        {
            var start = MathF.PI + c * MathF.PI / 2;
            if (segments == 0)
            {
                into[n++] = centers[c];
                continue;
            }
            for (var i = 0; i <= segments; i++)
            {
                var a = start + i * (MathF.PI / 2) / segments;
                into[n++] = centers[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    // Angles run clockwise from 12 o'clock; a whole turn is drawn as a closed circle, without the two radial edges.
    private void FillPie(Vector2 center, float radius, float startDegrees, float endDegrees, EngineColor color)
    {
        if (radius <= 0 || endDegrees <= startDegrees) return;
        var whole = endDegrees - startDegrees >= 360;
        if (whole) endDegrees = startDegrees + 360;
        var segments = Math.Clamp((int)(radius * (endDegrees - startDegrees) / 360f), 8, 160);
        if (segments + 2 > _path.Length) Array.Resize(ref _path, segments + 2);
        var n = 0;
        var last = whole ? segments - 1 : segments;
        for (var i = 0; i <= last; i++)
        {
            var rad = (startDegrees + (endDegrees - startDegrees) * i / segments) * MathF.PI / 180f;
            _path[n++] = center + new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * radius;
        }
        var r = new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        FillFan(r, center, _path.AsSpan(0, n), closed: whole, 0, color, null, default);
    }

    private void FillRadial(Rect r, float startDegrees, float endDegrees, float rotation, EngineColor color, EngineTexture? tex, Rect src)
    {
        if (endDegrees <= startDegrees) return;
        var center = r.Center;
        var hw = r.Width / 2;
        var hh = r.Height / 2;
        var n = 0;
        var corner = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[4] { corner, 180 - corner, 180 + corner, 360 - corner };
        var a = startDegrees;
        _path[n++] = Edge(center, hw, hh, a);
        while (a < endDegrees && n < _path.Length - 6)
        {
            var next = Math.Min(endDegrees, MathF.Floor(a / 6f) * 6f + 6f);
            foreach (var cAngle in corners)
            {
                // The rectangle's corners must be points of the outline, or the sweep would cut them off.
                var k = MathF.Floor((a - cAngle) / 360f) + 1;
                var candidate = cAngle + k * 360f;
                if (candidate > a && candidate < next) next = candidate;
            }
            a = next;
            _path[n++] = Edge(center, hw, hh, a);
        }
        FillFan(r, center, _path.AsSpan(0, n), closed: false, rotation, color, tex, src);
    }

    private static Vector2 Edge(Vector2 center, float hw, float hh, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        var tx = Math.Abs(dir.X) < 1e-6f ? float.MaxValue : hw / Math.Abs(dir.X);
        var ty = Math.Abs(dir.Y) < 1e-6f ? float.MaxValue : hh / Math.Abs(dir.Y);
        return center + dir * Math.Min(tx, ty);
    }

    private void FillFan(Rect dest, Vector2 center, ReadOnlySpan<Vector2> points, bool closed, float rotation, EngineColor color,
        EngineTexture? tex, Rect src)
    {
        if (points.Length < 2) return;
        var gpuColor = ToRl(color);
        RlTexture texture;
        Rectangle shape = default;
        if (tex != null) texture = Upload(tex);
        else (texture, shape) = ShapesTexture();
        var count = closed ? points.Length : points.Length - 1;
        Rlgl.CheckRenderBatchLimit(count * 3 + (points.Length + 1) * 6);
        BeginTriangles(texture);
        Rlgl.Color4ub(gpuColor.R, gpuColor.G, gpuColor.B, gpuColor.A);
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            if (tex != null)
                TexturedTriangle(center, p, q, dest, src, tex, rotation);
            else
                Triangle(Rotate(center, center, rotation), Rotate(p, center, rotation), Rotate(q, center, rotation), shape, texture);
        }
        if (tex == null)
        {
            // The outline of an open fan runs through its centre: the pie's two straight edges are edges too.
            var outline = _outline.Length >= points.Length + 1 ? _outline : _outline = new Vector2[points.Length + 1];
            var m = 0;
            if (!closed) outline[m++] = Rotate(center, center, rotation);
            foreach (var p in points) outline[m++] = Rotate(p, center, rotation);
            Fringe(outline.AsSpan(0, m), gpuColor, shape, texture);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Width in pixels of the band that fades a filled shape's edge out.</summary>
    private const float FringeWidth = 1f;

    // Anti-aliasing that does not depend on the window's multisampling: a band one pixel wide outside the closed
    // outline (inside it when inward), from the fill's colour to transparent. Called inside a triangle batch on the
    // shapes texture.
    private static void Fringe(ReadOnlySpan<Vector2> outline, RlColor color, Rectangle shape, RlTexture texture, bool inward = false)
    {
        var n = outline.Length;
        if (n < 3) return;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (Math.Abs(area) < 1e-3f) return;
        var side = (area > 0 ? 1f : -1f) * (inward ? -1f : 1f);
        var u = (shape.X + shape.Width / 2) / Math.Max(1, texture.Width);
        var v = (shape.Y + shape.Height / 2) / Math.Max(1, texture.Height);
        var clear = color with { A = 0 };
        var previousNormal = EdgeNormal(outline[n - 1], outline[0], side);
        var firstOffset = Vector2.Zero;
        var lastOffset = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            var normal = EdgeNormal(outline[i], outline[(i + 1) % n], side);
            if (normal == Vector2.Zero) normal = previousNormal;
            var offset = VertexOffset(previousNormal, normal);
            if (i == 0) firstOffset = offset;
            else Quad(outline[i - 1], lastOffset, outline[i], offset);
            lastOffset = offset;
            previousNormal = normal;
        }
        Quad(outline[n - 1], lastOffset, outline[0], firstOffset);

        void Quad(Vector2 a, Vector2 aOut, Vector2 b, Vector2 bOut)
        {
            ColouredTriangle(a, color, b, color, b + bOut, clear, u, v);
            ColouredTriangle(a, color, b + bOut, clear, a + aOut, clear, u, v);
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var e = b - a;
        var length = e.Length();
        return length < 1e-4f ? Vector2.Zero : new Vector2(e.Y, -e.X) * (side / length);
    }

    // The corner's offset keeps the band one pixel wide along both edges, with the miter capped at sharp corners.
    private static Vector2 VertexOffset(Vector2 before, Vector2 after)
    {
        var sum = before + after;
        if (sum.LengthSquared() < 1e-6f) return after * FringeWidth;
        var m = Vector2.Normalize(sum);
        var cos = Math.Max(Vector2.Dot(m, after), 0.5f);
        return m * (FringeWidth / cos);
    }

    private static void ColouredTriangle(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc, float u, float v)
    {
        if (Cross(a, b, c) > 0) (b, cb, c, cc) = (c, cc, b, cb);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Rectangle shape, RlTexture texture)
    {
        // Raylib culls triangles that are not counter-clockwise on screen.
        if (Cross(a, b, c) > 0) (b, c) = (c, b);
        var u = (shape.X + shape.Width / 2) / Math.Max(1, texture.Width);
        var v = (shape.Y + shape.Height / 2) / Math.Max(1, texture.Height);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    private static void TexturedTriangle(Vector2 a, Vector2 b, Vector2 c, Rect dest, Rect src, EngineTexture tex, float rotation)
    {
        if (Cross(a, b, c) > 0) (b, c) = (c, b);
        var center = dest.Center;
        Vertex(a);
        Vertex(b);
        Vertex(c);
        void Vertex(Vector2 p)
        {
            var fx = dest.Width <= 0 ? 0 : (p.X - dest.X) / dest.Width;
            var fy = dest.Height <= 0 ? 0 : (p.Y - dest.Y) / dest.Height;
            // A negative source size mirrors the picture, as it does for plain texture drawing.
            var u = src.Width >= 0 ? src.X + fx * src.Width : src.X + (1 - fx) * -src.Width;
            var v = src.Height >= 0 ? src.Y + fy * src.Height : src.Y + (1 - fy) * -src.Height;
            Rlgl.TexCoord2f(u / tex.Width, v / tex.Height);
            var w = Rotate(p, center, rotation);
            Rlgl.Vertex2f(w.X, w.Y);
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static Vector2 Rotate(Vector2 p, Vector2 center, float degrees)
    {
        if (degrees == 0) return p;
        var rad = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        var d = p - center;
        return center + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    private static (RlTexture, Rectangle) ShapesTexture() => (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        EngineTexture.Unloaded -= OnTextureUnloaded;
        if (_flat is { Id: not 0 } flat) Raylib.UnloadShader(flat);
        _flat = null;
        foreach (var (_, e) in _textures) Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
        foreach (var (_, f) in _fonts)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
        _glyphs?.Dispose();
        _glyphs = null;
    }
}
