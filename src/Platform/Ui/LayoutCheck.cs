using System.Globalization;
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Looks at what the canvases draw now and reports layout faults of the objects below one root: text that does not
/// fit its box (unless the label cuts it), controls whose centre a tap cannot reach (another element drawn above it,
/// or outside the window), text whose contrast with what is drawn under it is below <see cref="MinimumContrast"/>
/// (over a picture, against the picture's own pixels under the text, the worst part counting), and input fields
/// without a visible box. Only what is drawn counts: hidden objects, fully transparent graphics and content scrolled
/// out of its mask are skipped; text over a turned picture, a pie or a radial fill is not judged for contrast.
/// What the design means on purpose is marked with <see cref="LayoutIntent"/>. Main thread only; lays out the
/// canvases first and changes nothing. Beyond what the root draws it reports a layer of the root that takes taps over
/// another screen's live controls (a dim, a sheet) while a control of a screen drawn above it stays live inside it,
/// and a row of a list (a scroll view, or a mask marked <see cref="LayoutIntents.WholeRows"/>) that its edge cuts.
/// </summary>
public static class LayoutCheck
{
    /// <summary>The least contrast ratio of text against its background (WCAG AA for body text).</summary>
    public const double MinimumContrast = 4.5;

    /// <summary>The least contrast ratio an input's box needs against what lies under it to count as visible.</summary>
    public const double MinimumBoxContrast = 1.1;

    private const float Slack = 2f;

    /// <summary>The findings below <paramref name="root"/>, in tree order.</summary>
    public static IReadOnlyList<LayoutFinding> Run(GameObject root)
    {
        Canvas.ForceUpdateCanvases();
        var frame = Capture();
        var findings = new List<LayoutFinding>();
        var window = new Rect(0, 0, Screen.Width, Screen.Height);
        var labels = new List<Label>();
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (!frame.Drawn(label)) continue;
            labels.Add(label);
            CheckFit(root, label, findings);
            CheckCut(root, label, findings);
            CheckContrast(root, label, frame, findings);
            CheckInsideBox(root, label, frame, findings);
        }
        var controls = new List<Selectable>();
        foreach (var control in root.GetComponentsInChildren<Selectable>())
        {
            if (!control.IsInteractable() || !frame.DrawnBelow(control.GameObject)) continue;
            controls.Add(control);
            CheckReach(root, control, window, frame, findings);
            CheckUnderLayer(root, control, frame, findings);
            if (control is InputField input) CheckInputBox(root, input, frame, findings);
        }
        CheckControlOverlaps(root, controls, findings);
        foreach (var label in labels) CheckTextOverlaps(root, label, controls, frame, findings);
        CheckLayersHide(root, window, frame, findings);
        CheckRows(root, frame, findings);
        return findings;
    }

    // ---- text fit ---------------------------------------------------------------------

    private static void CheckFit(GameObject root, Label label, List<LayoutFinding> findings)
    {
        if (label.Overflow != TextOverflow.Overflow) return;
        var size = label.RectTransform.Size;
        if (label.WordWrap)
        {
            var lines = label.LineCount;
            var height = label.PreferredHeight;
            if (lines > 1 && height > size.Y + Slack)
                findings.Add(new(LayoutFindingKind.TextDoesNotFit, PathOf(root, label.GameObject),
                    $"\"{Short(label.DisplayText)}\" wraps to {lines} lines, {F(height)} high in a box {F(size.Y)} high"));
            else if (lines == 1 && label.PreferredWidth > size.X + Slack)
                findings.Add(new(LayoutFindingKind.TextDoesNotFit, PathOf(root, label.GameObject),
                    $"\"{Short(label.DisplayText)}\" is {F(label.PreferredWidth)} wide in a box {F(size.X)} wide"));
            return;
        }
        if (label.PreferredWidth > size.X + Slack)
            findings.Add(new(LayoutFindingKind.TextDoesNotFit, PathOf(root, label.GameObject),
                $"\"{Short(label.DisplayText)}\" is {F(label.PreferredWidth)} wide in a box {F(size.X)} wide"));
    }

    // A label marked to show whole may not cut its text: a title or an error cut off loses what it says.
    private static void CheckCut(GameObject root, Label label, List<LayoutFinding> findings)
    {
        if (label.Overflow == TextOverflow.Overflow || (LayoutIntent.Of(label.GameObject) & LayoutIntents.ShowsWhole) == 0) return;
        if (label.IsTruncated)
            findings.Add(new(LayoutFindingKind.TextCut, PathOf(root, label.GameObject),
                $"\"{Short(label.DisplayText)}\" is cut in a box {F(label.RectTransform.Size.X)}x{F(label.RectTransform.Size.Y)}"));
    }

    // ---- text inside its box --------------------------------------------------------------

    // The box of a label is its nearest button, or else the nearest object above it that draws a filled shape; the text
    // drawn must stay inside it (a label's own box may be wider than what holds it).
    private static void CheckInsideBox(GameObject root, Label label, DrawnFrame frame, List<LayoutFinding> findings)
    {
        if ((LayoutIntent.Of(label.GameObject) & LayoutIntents.DesignedOverlap) != 0) return;
        if (BoxOf(root, label, frame) is not { } box) return;
        var extent = frame.TextExtent(label);
        if (extent is not { } e) return;
        var b = box.GetOrAddRectTransform().WindowRect;
        var clip = frame.ClipOf(label);
        b = b.Intersect(clip);
        if (e.X >= b.X - Slack && e.XMax <= b.XMax + Slack && e.Y >= b.Y - Slack && e.YMax <= b.YMax + Slack) return;
        findings.Add(new(LayoutFindingKind.TextLeavesBox, PathOf(root, label.GameObject),
            $"\"{Short(label.DisplayText)}\" is drawn over {R(e)}, past its box '{PathOf(root, box)}' at {R(b)}"));
    }

    private static GameObject? BoxOf(GameObject root, Label label, DrawnFrame frame)
    {
        for (var o = label.GameObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() != null) return o;
            if (o.GetComponent<Image>() is { } image && frame.Drawn(image) && image.Color.A >= 0.05f
                && image.Shape is ImageShape.Rectangle or ImageShape.RoundedRectangle && image.Sprite == null) return o;
            if (o == root) return null;
        }
        return null;
    }

    // ---- overlaps -----------------------------------------------------------------------

    // Two controls of one screen may not share area: a tap in the shared part reaches only one of them. A control
    // inside another (a toggle in a row) is not an overlap.
    private static void CheckControlOverlaps(GameObject root, List<Selectable> controls, List<LayoutFinding> findings)
    {
        for (var i = 0; i < controls.Count; i++)
        {
            var a = controls[i].GameObject;
            if ((LayoutIntent.Of(a) & LayoutIntents.DesignedOverlap) != 0) continue;
            var ra = Visible(a);
            for (var j = i + 1; j < controls.Count; j++)
            {
                var b = controls[j].GameObject;
                if (a.IsChildOf(b) || b.IsChildOf(a) || (LayoutIntent.Of(b) & LayoutIntents.DesignedOverlap) != 0) continue;
                var shared = ra.Intersect(Visible(b));
                if (shared.Width <= Slack || shared.Height <= Slack) continue;
                var smaller = Math.Min(Area(ra), Area(Visible(b)));
                findings.Add(new(LayoutFindingKind.ControlsOverlap, PathOf(root, a),
                    $"shares {R(shared)} ({Percent(Area(shared), smaller)} of the smaller) with '{PathOf(root, b)}'"));
            }
        }
    }

    // Text may not lie on another text, on a control it does not belong to, or under something drawn after it.
    private static void CheckTextOverlaps(GameObject root, Label label, List<Selectable> controls, DrawnFrame frame, List<LayoutFinding> findings)
    {
        var go = label.GameObject;
        if ((LayoutIntent.Of(go) & LayoutIntents.DesignedOverlap) != 0) return;
        var own = frame.TextRects(label);
        if (own.Count == 0) return;
        foreach (var control in controls)
        {
            var c = control.GameObject;
            if (go.IsChildOf(c) || (LayoutIntent.Of(c) & LayoutIntents.DesignedOverlap) != 0) continue;
            var r = Visible(c);
            if (own.Exists(t => Meets(t, r)))
            {
                findings.Add(new(LayoutFindingKind.TextOverlaps, PathOf(root, go),
                    $"\"{Short(label.DisplayText)}\" lies on the control '{PathOf(root, c)}'"));
                return;
            }
        }
        var first = frame.CommandsOf(label) is { Count: > 0 } mine ? mine[0] : -1;
        if (first < 0) return;
        var last = frame.LastCommandBelow(root);
        for (var j = first + 1; j <= last; j++)
        {
            var cmd = frame.Commands[j];
            if (frame.OwnerOf(j) is not { } owner || owner == label || owner is InputCaret || !owner.GameObject.IsChildOf(root)) continue;
            if (cmd.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip || cmd.Color.A < 0.3f) continue;
            if (cmd.Kind == DrawCommandKind.Text && string.IsNullOrWhiteSpace(cmd.Text)) continue;
            if (go.IsChildOf(owner.GameObject) || (LayoutIntent.Of(owner.GameObject) & LayoutIntents.DesignedOverlap) != 0) continue;
            if (!Covers(cmd, frame.Clips[j], own)) continue;
            var what = cmd.Kind == DrawCommandKind.Text ? "the text of" : "a shape of";
            findings.Add(new(owner is Label ? LayoutFindingKind.TextOverlaps : LayoutFindingKind.TextCovered, PathOf(root, go),
                $"\"{Short(label.DisplayText)}\" lies under {what} '{PathOf(root, owner.GameObject)}'"));
            return;
        }
    }

    // An outline covers only its stroke; any other shape its whole rectangle.
    private static bool Covers(DrawCommand cmd, Rect clip, List<Rect> text)
    {
        var r = cmd.Rect;
        if (cmd.Kind != DrawCommandKind.RoundedRectOutline)
        {
            var drawn = r.Intersect(clip);
            return text.Exists(t => Meets(t, drawn));
        }
        var w = cmd.B;
        Rect[] bands =
        [
            new(r.X, r.Y, r.Width, w), new(r.X, r.YMax - w, r.Width, w),
            new(r.X, r.Y, w, r.Height), new(r.XMax - w, r.Y, w, r.Height),
        ];
        foreach (var band in bands)
        {
            var drawn = band.Intersect(clip);
            if (text.Exists(t => Meets(t, drawn))) return true;
        }
        return false;
    }

    // Text meets a rectangle when they share more than a sliver: past the slack across and a third of the line's height.
    private static bool Meets(Rect text, Rect other)
    {
        var shared = text.Intersect(other);
        return shared.Width > Slack && shared.Height > Math.Max(Slack, text.Height / 3);
    }

    private static Rect Visible(GameObject go)
    {
        var r = go.GetOrAddRectTransform().WindowRect;
        for (var o = go.Parent; o != null; o = o.Parent)
            if (o.GetComponent<RectTransform>() is { Mask.Enabled: true } mask) r = r.Intersect(mask.WindowRect);
        return r;
    }

    private static float Area(Rect r) => Math.Max(0, r.Width) * Math.Max(0, r.Height);

    private static string Percent(float part, float whole) =>
        (whole <= 0 ? 0 : part / whole).ToString("0%", CultureInfo.InvariantCulture);

    // ---- layers above -------------------------------------------------------------------

    // Something another screen draws above this one and that takes taps (a tab bar) hides the part of a control under
    // it. A designed overlap within the screen is no excuse here: a dialog's dimmed overlay with a tab bar above it
    // leaves the bar lit and tappable while the dialog shows.
    private static void CheckUnderLayer(GameObject root, Selectable control, DrawnFrame frame, List<LayoutFinding> findings)
    {
        var go = control.GameObject;
        if ((LayoutIntent.Of(go) & LayoutIntents.MayLeaveWindow) != 0) return;
        var r = Visible(go);
        var last = frame.LastCommandBelow(root);
        for (var j = last + 1; j < frame.Commands.Count; j++)
        {
            if (frame.OwnerOf(j) is not { RaycastTarget: true } owner || owner.GameObject.IsChildOf(root)) continue;
            var cmd = frame.Commands[j];
            if (cmd.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip or DrawCommandKind.Text) continue;
            if ((LayoutIntent.Of(owner.GameObject) & LayoutIntents.DesignedOverlap) != 0) continue;
            var shared = r.Intersect(owner.Rect().WindowRect).Intersect(cmd.Rect.Intersect(frame.Clips[j]));
            if (shared.Width <= Slack || shared.Height <= Slack) continue;
            findings.Add(new(LayoutFindingKind.ControlUnderLayer, PathOf(root, go),
                $"{R(shared)} of it lies under '{owner.GameObject.Path}', drawn above its screen"));
            return;
        }
    }

    // A graphic of this screen that takes taps and lies over live controls of another screen is a layer over them (a
    // dim, a sheet): what lies under it takes no tap. A live control of another screen drawn above it, inside it, still
    // takes taps there (a tab bar left lit under a sheet); one finding a layer.
    private static void CheckLayersHide(GameObject root, Rect window, DrawnFrame frame, List<LayoutFinding> findings)
    {
        var others = new List<(Selectable Control, int First, int Last, Vector2 Centre)>();
        foreach (var canvas in UiState.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            foreach (var control in canvas.GameObject.GetComponentsInChildren<Selectable>())
            {
                var go = control.GameObject;
                if (go.IsChildOf(root) || !control.IsInteractable() || frame.SpanBelow(go) is not { } span) continue;
                var centre = control.Rect().WindowCenter;
                if (window.Contains(centre) && InsideMasks(go, centre)) others.Add((control, span.First, span.Last, centre));
            }
        }
        if (others.Count == 0) return;
        foreach (var g in root.GetComponentsInChildren<Graphic>())
        {
            if (!g.RaycastTarget || frame.CommandsOf(g) is not { Count: > 0 } mine || !frame.Drawn(g)) continue;
            var area = Visible(g.GameObject);
            var first = mine[0];
            var last = mine[^1];
            if (!others.Exists(o => o.Last < first && area.Contains(o.Centre))) continue;
            foreach (var o in others)
            {
                if (o.First <= last || !area.Contains(o.Centre)) continue;
                if (EventSystem.Raycast(o.Centre) is not { } hit || !hit.GameObject.IsChildOf(o.Control.GameObject)) continue;
                findings.Add(new(LayoutFindingKind.ControlLiveOverLayer, PathOf(root, g.GameObject),
                    $"it takes taps over what lies under it, but '{o.Control.GameObject.Path}' drawn above it at {P(o.Centre)} still takes them"));
                break;
            }
        }
    }

    // ---- rows of lists ----------------------------------------------------------------------

    // The lists are the scroll views' masked viewports, and any mask marked WholeRows; their rows are the children of the
    // mask's children (the list's content).
    private static void CheckRows(GameObject root, DrawnFrame frame, List<LayoutFinding> findings)
    {
        var lists = new List<(RectTransform Mask, ScrollRect? Scroll)>();
        foreach (var scroll in root.GetComponentsInChildren<ScrollRect>())
            if (scroll.Viewport is { Mask.Enabled: true } viewport && viewport.GameObject.IsChildOf(root) && !lists.Exists(l => l.Mask == viewport))
                lists.Add((viewport, scroll));
        foreach (var rt in root.GetComponentsInChildren<RectTransform>())
            if (rt.Mask is { Enabled: true } && (LayoutIntent.Of(rt.GameObject) & LayoutIntents.WholeRows) != 0 && !lists.Exists(l => l.Mask == rt))
                lists.Add((rt, null));
        foreach (var (mask, scroll) in lists) CheckRows(root, mask, scroll, frame, findings);
    }

    // A row the list's edge cuts is a fault. In a list that scrolls on past that edge to more of its content, the cut row
    // is the sign that more follows, and is left alone, unless the list is marked to show whole rows; a list marked
    // PeekingRows may also cut its last row there. A row longer than the list along an axis cannot show whole along it,
    // so it is never cut along it.
    private static void CheckRows(GameObject root, RectTransform mask, ScrollRect? scroll, DrawnFrame frame, List<LayoutFinding> findings)
    {
        var area = Visible(mask.GameObject).Intersect(mask.WindowRect);
        if (area.Width <= 0 || area.Height <= 0) return;
        var whole = (LayoutIntent.Of(mask.GameObject) & LayoutIntents.WholeRows) != 0;
        var go = mask.GameObject;
        for (var i = 0; i < go.ChildCount; i++)
        {
            var content = go.GetChild(i);
            if (!content.ActiveInHierarchy) continue;
            var extent = content.GetOrAddRectTransform().WindowRect;
            var scrollsAcross = !whole && scroll is { Horizontal: true } && scroll.Content?.GameObject == content;
            var scrollsDown = !whole && scroll is { Vertical: true } && scroll.Content?.GameObject == content;
            var peeks = (LayoutIntent.Of(mask.GameObject) & LayoutIntents.PeekingRows) != 0;
            for (var j = 0; j < content.ChildCount; j++)
            {
                var row = content.GetChild(j);
                if (!row.ActiveInHierarchy || !frame.DrawnBelow(row)) continue;
                var r = row.GetOrAddRectTransform().WindowRect;
                // More content lies past the row when at least half a row more follows it (a gap between rows is not more).
                var cut = "";
                if (r.Height <= area.Height + Slack)
                {
                    var more = r.Height / 2;
                    if (r.Y < area.Y - Slack && !(scrollsDown && (peeks || extent.Y <= r.Y - more))) cut = "top";
                    else if (r.YMax > area.YMax + Slack && !(scrollsDown && (peeks || extent.YMax >= r.YMax + more))) cut = "bottom";
                }
                if (cut.Length == 0 && r.Width <= area.Width + Slack)
                {
                    var more = r.Width / 2;
                    if (r.X < area.X - Slack && !(scrollsAcross && (peeks || extent.X <= r.X - more))) cut = "left";
                    else if (r.XMax > area.XMax + Slack && !(scrollsAcross && (peeks || extent.XMax >= r.XMax + more))) cut = "right";
                }
                if (cut.Length == 0) continue;
                findings.Add(new(LayoutFindingKind.RowCut, PathOf(root, row),
                    $"the row {R(r)} is drawn cut by its list's {cut} edge at {R(area)}"));
            }
        }
    }

    // ---- reach --------------------------------------------------------------------------

    private static void CheckReach(GameObject root, Selectable control, Rect window, DrawnFrame frame, List<LayoutFinding> findings)
    {
        var go = control.GameObject;
        var centre = control.Rect().WindowCenter;
        if (!InsideMasks(go, centre)) return;
        var intents = LayoutIntent.Of(go);
        if (!window.Contains(centre))
        {
            if ((intents & LayoutIntents.MayLeaveWindow) == 0)
                findings.Add(new(LayoutFindingKind.ControlOutsideWindow, PathOf(root, go), $"centre {P(centre)} in a window of {F(window.Width)}x{F(window.Height)}"));
            return;
        }
        var hit = EventSystem.Raycast(centre);
        if (hit != null && hit.GameObject.IsChildOf(go)) return;
        if ((intents & LayoutIntents.DesignedOverlap) != 0) return;
        if (hit != null && (LayoutIntent.Of(hit.GameObject) & LayoutIntents.DesignedOverlap) != 0) return;
        var what = hit == null ? "nothing" : "'" + hit.GameObject.Path + "'";
        findings.Add(new(LayoutFindingKind.ControlCovered, PathOf(root, go), $"a tap at its centre {P(centre)} reaches {what}"));
    }

    private static bool InsideMasks(GameObject go, Vector2 point)
    {
        for (var o = go.Parent; o != null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt?.Mask is { Enabled: true } && !rt.ContainsWindowPoint(point)) return false;
        }
        return true;
    }

    // ---- contrast -----------------------------------------------------------------------

    // Over flat shapes the text is judged at its centre. Over a picture it is judged against the picture's own pixels
    // in every cell of a grid over the area it covers, and the worst cell counts: light text is unreadable on the
    // picture's light part however dark the rest is. A cell is a quarter of the line's height across, so a detail
    // finer than a stroke does not decide alone.
    private static void CheckContrast(GameObject root, Label label, DrawnFrame frame, List<LayoutFinding> findings)
    {
        if ((LayoutIntent.Of(label.GameObject) & LayoutIntents.GivenColours) != 0) return;
        // A switched-off control's text may fade: it is not something to read and act on.
        if (label.GameObject.GetComponentInParent<Selectable>() is { } control && !control.IsInteractable()) return;
        var worst = double.MaxValue;
        Color worstText = default, worstBack = default;
        foreach (var i in frame.CommandsOf(label))
        {
            var cmd = frame.Commands[i];
            if (cmd.Kind != DrawCommandKind.Text || string.IsNullOrWhiteSpace(cmd.Text)) continue;
            foreach (var (p, half) in SamplePoints(cmd.Rect, frame.Clips[i], frame.PictureUnder(cmd.Rect.Intersect(frame.Clips[i]), i)))
            {
                if (frame.Under(p, i, half) is not { } back) continue;
                var text = Over(cmd.Color, back);
                var ratio = Contrast(text, back);
                if (ratio < worst)
                {
                    worst = ratio;
                    worstText = text;
                    worstBack = back;
                }
            }
        }
        if (worst < MinimumContrast)
            findings.Add(new(LayoutFindingKind.LowContrast, PathOf(root, label.GameObject),
                $"\"{Short(label.DisplayText)}\" {Hex(worstText)} on {Hex(worstBack)}: {worst.ToString("0.00", CultureInfo.InvariantCulture)}:1"));
    }

    // The centre of the text when no picture lies under it; else the centres of a grid of cells over the part inside its
    // clip, each with the half-size of its cell.
    private static IEnumerable<(Vector2 Point, float Half)> SamplePoints(Rect text, Rect clip, bool overPicture)
    {
        if (!overPicture)
        {
            if (clip.Contains(text.Center)) yield return (text.Center, 0);
            yield break;
        }
        var area = text.Intersect(clip);
        if (area.Width <= 0 || area.Height <= 0) yield break;
        var cell = Math.Max(2f, text.Height / 4);
        var columns = Math.Clamp((int)MathF.Ceiling(area.Width / cell), 1, 256);
        var rows = Math.Clamp((int)MathF.Ceiling(area.Height / cell), 1, 64);
        var w = area.Width / columns;
        var h = area.Height / rows;
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < columns; x++)
                yield return (new Vector2(area.X + (x + 0.5f) * w, area.Y + (y + 0.5f) * h), Math.Min(w, h) / 2);
    }

    /// <summary>The WCAG contrast ratio of two opaque colours, from 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);

    private static double Channel(float v)
    {
        var x = Math.Clamp(v, 0f, 1f);
        return x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
    }

    private static Color Over(Color top, Color under)
    {
        var a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a));
    }

    // ---- input boxes --------------------------------------------------------------------

    private static void CheckInputBox(GameObject root, InputField input, DrawnFrame frame, List<LayoutFinding> findings)
    {
        var box = input.Rect().WindowRect;
        var centre = box.Center;
        var area = Math.Max(1f, box.Width * box.Height);
        var last = frame.LastCommandBelow(input.GameObject);
        for (var i = 0; i <= last; i++)
        {
            var cmd = frame.Commands[i];
            if (cmd.Kind is not (DrawCommandKind.Rect or DrawCommandKind.RoundedRect or DrawCommandKind.RoundedRectOutline)) continue;
            // The box is the input's own drawing or its field's (the objects beside it under one parent).
            if (frame.OwnerOf(i) is not { } owner || !owner.GameObject.IsChildOf(input.GameObject.Parent ?? input.GameObject)) continue;
            var r = cmd.Rect;
            var covered = r.Intersect(box);
            if (!r.Contains(centre) || covered.Width * covered.Height < area * 0.6f || r.Width * r.Height > area * 6f) continue;
            if (cmd.Color.A < 0.05f) continue;
            var under = frame.Under(centre, i);
            if (under is not { } back) return;
            if (Contrast(Over(cmd.Color, back), back) >= MinimumBoxContrast) return;
        }
        findings.Add(new(LayoutFindingKind.InputWithoutBox, PathOf(root, input.GameObject), "no box or outline stands out from what lies under it"));
    }

    // ---- the drawn frame ------------------------------------------------------------------

    private static DrawnFrame Capture()
    {
        var canvases = new List<Canvas>();
        foreach (var c in UiState.Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) canvases.Add(c);
        canvases.Sort((a, b) => Compare(a.GameObject, b.GameObject));
        var frame = new DrawnFrame();
        var pass = new UiDrawPass { BeforeGraphic = frame.Begin };
        foreach (var canvas in canvases) pass.Draw(canvas, frame.List);
        frame.Finish();
        return frame;
    }

    private static int Compare(GameObject a, GameObject b)
    {
        var pa = SiblingPath(a);
        var pb = SiblingPath(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> SiblingPath(GameObject go)
    {
        var path = new List<int>();
        for (var o = go; o != null; o = o.Parent) path.Add(o.SiblingIndex);
        path.Reverse();
        return path;
    }

    private static string PathOf(GameObject root, GameObject go)
    {
        var names = new List<string>();
        for (var o = go; o != null && o != root; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return names.Count == 0 ? root.Name : string.Join("/", names);
    }

    private static string Short(string text)
    {
        var oneLine = text.Replace('\n', ' ');
        return oneLine.Length <= 40 ? oneLine : oneLine[..37] + "...";
    }

    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string P(Vector2 p) => "(" + F(p.X) + ", " + F(p.Y) + ")";

    private static string R(Rect r) => F(r.Width) + "x" + F(r.Height) + " at " + P(r.Position);

    private static string Hex(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>The canvases' commands with the graphic that added each and the clip each was drawn in.</summary>
    private sealed class DrawnFrame
    {
        private readonly List<(int Start, Graphic Owner)> _starts = new();
        private readonly Dictionary<Graphic, List<int>> _byOwner = new();

        public DrawList List { get; } = new();
        public List<DrawCommand> Commands => List.Commands;
        public Rect[] Clips { get; private set; } = [];

        public void Begin(Graphic g, int start) => _starts.Add((start, g));

        public void Finish()
        {
            var count = Commands.Count;
            Clips = new Rect[count];
            var stack = new Stack<Rect>();
            var clip = new Rect(-1e6f, -1e6f, 2e6f, 2e6f);
            var s = 0;
            for (var i = 0; i < count; i++)
            {
                while (s + 1 < _starts.Count && _starts[s + 1].Start <= i) s++;
                var cmd = Commands[i];
                if (cmd.Kind == DrawCommandKind.PushClip)
                {
                    stack.Push(clip);
                    clip = cmd.Rect;
                }
                else if (cmd.Kind == DrawCommandKind.PopClip && stack.Count > 0) clip = stack.Pop();
                Clips[i] = clip;
                if (cmd.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip || s >= _starts.Count || _starts[s].Start > i) continue;
                var owner = _starts[s].Owner;
                if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<int>();
                list.Add(i);
            }
        }

        private static readonly List<int> _none = [];

        public Graphic? OwnerOf(int index)
        {
            // The last graphic that began at or before the index (starts are in drawing order).
            int lo = 0, hi = _starts.Count - 1, found = -1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (_starts[mid].Start <= index)
                {
                    found = mid;
                    lo = mid + 1;
                }
                else hi = mid - 1;
            }
            return found < 0 ? null : _starts[found].Owner;
        }

        public List<int> CommandsOf(Graphic g) => _byOwner.TryGetValue(g, out var list) ? list : _none;

        /// <summary>Whether the graphic drew anything inside its clip.</summary>
        public bool Drawn(Graphic g)
        {
            foreach (var i in CommandsOf(g))
                if (Visible(i)) return true;
            return false;
        }

        public bool DrawnBelow(GameObject go)
        {
            foreach (var (g, list) in _byOwner)
                if (g.GameObject.IsChildOf(go))
                    foreach (var i in list)
                        if (Visible(i)) return true;
            return false;
        }

        /// <summary>The window rectangles of the label's drawn text, each cut to its clip.</summary>
        public List<Rect> TextRects(Label label)
        {
            var rects = new List<Rect>();
            foreach (var i in CommandsOf(label))
            {
                var cmd = Commands[i];
                if (cmd.Kind != DrawCommandKind.Text || string.IsNullOrWhiteSpace(cmd.Text)) continue;
                var r = cmd.Rect.Intersect(Clips[i]);
                if (r.Width > 0 && r.Height > 0) rects.Add(r);
            }
            return rects;
        }

        /// <summary>The bounds of the label's drawn text, or null when it draws none.</summary>
        public Rect? TextExtent(Label label)
        {
            Rect? all = null;
            foreach (var r in TextRects(label))
                all = all is { } a ? Rect.FromMinMax(Math.Min(a.X, r.X), Math.Min(a.Y, r.Y), Math.Max(a.XMax, r.XMax), Math.Max(a.YMax, r.YMax)) : r;
            return all;
        }

        /// <summary>The clip the graphic's first command was drawn in.</summary>
        public Rect ClipOf(Graphic g) => CommandsOf(g) is { Count: > 0 } list ? Clips[list[0]] : new Rect(-1e6f, -1e6f, 2e6f, 2e6f);

        /// <summary>The first and last visible command of the graphics below the object, or null when it draws nothing.</summary>
        public (int First, int Last)? SpanBelow(GameObject go)
        {
            int first = int.MaxValue, last = -1;
            foreach (var (g, list) in _byOwner)
            {
                if (!g.GameObject.IsChildOf(go)) continue;
                foreach (var i in list)
                {
                    if (!Visible(i)) continue;
                    first = Math.Min(first, i);
                    last = Math.Max(last, i);
                }
            }
            return last < 0 ? null : (first, last);
        }

        public int LastCommandBelow(GameObject go)
        {
            var last = -1;
            foreach (var (g, list) in _byOwner)
                if (g.GameObject.IsChildOf(go) && list.Count > 0) last = Math.Max(last, list[^1]);
            return last;
        }

        private bool Visible(int i)
        {
            var r = Commands[i].Rect;
            var c = Clips[i];
            return r.X < c.XMax && r.XMax > c.X && r.Y < c.YMax && r.YMax > c.Y;
        }

        /// <summary>Whether a picture drawn before command <paramref name="before"/> shows inside <paramref name="area"/>.</summary>
        public bool PictureUnder(Rect area, int before)
        {
            if (area.Width <= 0 || area.Height <= 0) return false;
            for (var i = 0; i < before; i++)
            {
                var cmd = Commands[i];
                if (cmd.Kind is not (DrawCommandKind.Texture or DrawCommandKind.TextureRounded) || cmd.Color.A <= 0.001f) continue;
                var shown = cmd.Rect.Intersect(Clips[i]).Intersect(area);
                if (shown.Width > 0 && shown.Height > 0) return true;
            }
            return false;
        }

        /// <summary>
        /// The opaque colour drawn at a window point before command <paramref name="before"/>, or null where something of
        /// unknown pixels decides it (a turned picture, a pie, a radial fill). A picture gives the mean of its pixels over
        /// the square of half-size <paramref name="half"/> about the point.
        /// </summary>
        public Color? Under(Vector2 p, int before, float half = 0)
        {
            var colour = List.ClearColor with { A = 1 };
            var known = true;
            for (var i = 0; i < before; i++)
            {
                var cmd = Commands[i];
                if (!Clips[i].Contains(p) || cmd.Color.A <= 0.001f) continue;
                switch (cmd.Kind)
                {
                    case DrawCommandKind.Rect:
                        if (cmd.Rotation != 0 || !cmd.Rect.Contains(p)) continue;
                        break;
                    case DrawCommandKind.RoundedRect:
                        if (cmd.Rotation != 0 || !InRounded(cmd.Rect, cmd.A, p)) continue;
                        break;
                    case DrawCommandKind.Circle:
                        if (!InRounded(cmd.Rect, Math.Min(cmd.Rect.Width, cmd.Rect.Height) / 2, p)) continue;
                        break;
                    case DrawCommandKind.RoundedRectOutline:
                        if (cmd.Rotation != 0 || !InRounded(cmd.Rect, cmd.A, p)) continue;
                        var inner = new Rect(cmd.Rect.X + cmd.B, cmd.Rect.Y + cmd.B, cmd.Rect.Width - 2 * cmd.B, cmd.Rect.Height - 2 * cmd.B);
                        if (inner.Width > 0 && inner.Height > 0 && InRounded(inner, Math.Max(0, cmd.A - cmd.B), p)) continue;
                        break;
                    case DrawCommandKind.Texture:
                    case DrawCommandKind.TextureRounded:
                        var radius = cmd.Kind == DrawCommandKind.TextureRounded ? cmd.A : 0;
                        if (cmd.Rotation == 0 && !InRounded(cmd.Rect, radius, p)) continue;
                        if (cmd.Rotation != 0 && !cmd.Rect.Contains(p)) continue;
                        if (cmd.Payload is not Texture2D texture || texture.IsUnloaded) continue;
                        if (cmd.Rotation != 0 || MeanPixel(texture, cmd, p, half) is not { } pixel)
                        {
                            known = false;
                            continue;
                        }
                        if (pixel.A >= 0.99f) known = true;
                        colour = Over(pixel, colour);
                        continue;
                    case DrawCommandKind.Pie:
                    case DrawCommandKind.RadialFill:
                        if (!cmd.Rect.Contains(p)) continue;
                        known = false;
                        continue;
                    default:
                        continue;
                }
                if (cmd.Color.A >= 0.99f) known = true;
                colour = Over(cmd.Color, colour);
            }
            return known ? colour : null;
        }

        // The tinted mean of the texels the square about the point shows (a part of the picture's source, mirrored
        // where the source's size is negative), or null when the picture's bytes do not match its size.
        private static Color? MeanPixel(Texture2D texture, DrawCommand cmd, Vector2 p, float half)
        {
            var dest = cmd.Rect;
            if (dest.Width <= 0 || dest.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4) return null;
            var square = new Rect(p.X - half, p.Y - half, half * 2, half * 2).Intersect(dest);
            float x0 = square.Width > 0 ? square.X : p.X, x1 = square.Width > 0 ? square.XMax : p.X;
            float y0 = square.Height > 0 ? square.Y : p.Y, y1 = square.Height > 0 ? square.YMax : p.Y;
            var src = cmd.Source.Width == 0 || cmd.Source.Height == 0 ? new Rect(0, 0, texture.Width, texture.Height) : cmd.Source;
            float u0 = SourceAt(src.X, src.Width, (x0 - dest.X) / dest.Width), u1 = SourceAt(src.X, src.Width, (x1 - dest.X) / dest.Width);
            float v0 = SourceAt(src.Y, src.Height, (y0 - dest.Y) / dest.Height), v1 = SourceAt(src.Y, src.Height, (y1 - dest.Y) / dest.Height);
            int tx0 = Texel(Math.Min(u0, u1), texture.Width), tx1 = Math.Max(tx0, Texel(Math.Max(u0, u1) - 0.001f, texture.Width));
            int ty0 = Texel(Math.Min(v0, v1), texture.Height), ty1 = Math.Max(ty0, Texel(Math.Max(v0, v1) - 0.001f, texture.Height));
            // At most 16 texels a side are read: a mean over more says no more about the cell.
            int sx = Math.Max(1, (tx1 - tx0 + 1) / 16), sy = Math.Max(1, (ty1 - ty0 + 1) / 16);
            double r = 0, g = 0, b = 0, a = 0;
            var n = 0;
            var px = texture.Pixels;
            for (var y = ty0; y <= ty1; y += sy)
                for (var x = tx0; x <= tx1; x += sx)
                {
                    var k = (y * texture.Width + x) * 4;
                    var alpha = px[k + 3] / 255.0;
                    // Colours are averaged by their coverage, so a transparent texel adds no colour.
                    r += px[k] / 255.0 * alpha;
                    g += px[k + 1] / 255.0 * alpha;
                    b += px[k + 2] / 255.0 * alpha;
                    a += alpha;
                    n++;
                }
            if (n == 0) return null;
            var tint = cmd.Color;
            if (a <= 1e-9) return new Color(0, 0, 0, 0);
            return new Color((float)(r / a) * tint.R, (float)(g / a) * tint.G, (float)(b / a) * tint.B, (float)(a / n) * tint.A);
        }

        private static float SourceAt(float start, float size, float t) =>
            size >= 0 ? start + Math.Clamp(t, 0, 1) * size : start + (1 - Math.Clamp(t, 0, 1)) * -size;

        private static int Texel(float at, int size) => Math.Clamp((int)MathF.Floor(at), 0, size - 1);

        private static bool InRounded(Rect r, float radius, Vector2 p)
        {
            if (!r.Contains(p)) return false;
            radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
            if (radius <= 0) return true;
            var cx = Math.Clamp(p.X, r.X + radius, Math.Max(r.X + radius, r.XMax - radius));
            var cy = Math.Clamp(p.Y, r.Y + radius, Math.Max(r.Y + radius, r.YMax - radius));
            return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius;
        }
    }
}
