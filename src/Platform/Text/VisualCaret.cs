namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// A caret place in a label's shown text: the shown index it stands before, and whether it is drawn at the leading
/// edge of that character rather than the trailing edge of the one before it. The two differ only where the text
/// changes direction; typing and clicks give trailing places.
/// </summary>
internal readonly record struct CaretPlace(int Index, bool Leading);

/// <summary>
/// Caret moves in the order the line shows: an arrow crosses the one cluster next to the caret on its side of the
/// screen whatever direction that cluster's text runs in, so each press moves the caret one cluster the way the arrow
/// points; Home and End go to the ends of the line where its paragraph starts and ends (the right end first for a
/// right-to-left paragraph). Clusters drawn with no width are stepped over.
/// </summary>
internal static class VisualCaret
{
    // Caret places nearer than this (canvas units) are one place on screen.
    private const float Same = 0.5f;

    /// <summary>The x of <paramref name="place"/> from its line's start.</summary>
    public static float X(TextLayout layout, CaretPlace place)
    {
        var i = place.Index;
        if (!place.Leading || i >= layout.CharCount) return layout.CharX[i];
        layout.ClusterEdges(i, out var left, out var right, out var rtl);
        return rtl ? right : left;
    }

    /// <summary>The place one cluster left (<paramref name="direction"/> below 0) or right of <paramref name="from"/> on its line; itself at the line's end.</summary>
    public static CaretPlace Step(TextLayout layout, CaretPlace from, int direction)
    {
        if (!TryLine(layout, from.Index, out var line)) return from;
        var x = X(layout, from);
        CaretPlace? best = null;
        var bestEdge = 0f;
        for (var k = line.Start; k < line.End; k++)
        {
            if (k > line.Start && !layout.CharStop[k]) continue;
            layout.ClusterEdges(k, out var left, out var right, out var rtl);
            if (right - left < Same) continue;
            var next = NextStop(layout, k, line.End);
            if (direction < 0)
            {
                if (right > x + Same || (best != null && right <= bestEdge)) continue;
                bestEdge = right;
                // Crossing a cluster leftwards ends at its left edge: the leading edge of a left-to-right one, the
                // trailing edge of a right-to-left one.
                best = rtl ? new CaretPlace(next, false) : new CaretPlace(k, true);
            }
            else
            {
                if (left < x - Same || (best != null && left >= bestEdge)) continue;
                bestEdge = left;
                best = rtl ? new CaretPlace(k, true) : new CaretPlace(next, false);
            }
        }
        return best is { } found ? Plain(layout, found) : from;
    }

    /// <summary>The place at the end of <paramref name="index"/>'s line where its paragraph starts (Home) or ends (End).</summary>
    public static CaretPlace LineEdge(TextLayout layout, int index, bool end)
    {
        if (!TryLine(layout, index, out var line)) return new CaretPlace(end ? layout.CharCount : 0, false);
        var right = end != line.RightToLeft;
        var logical = new CaretPlace(end ? line.End : line.Start, false);
        var best = logical;
        var bestX = X(layout, logical);
        for (var k = line.Start; k <= line.End; k++)
        {
            if (k > line.Start && k < line.End && !layout.CharStop[k]) continue;
            for (var leading = 0; leading < 2; leading++)
            {
                var place = new CaretPlace(k, leading == 1);
                var x = X(layout, place);
                if (right ? x > bestX + Same : x < bestX - Same)
                {
                    best = place;
                    bestX = x;
                }
            }
        }
        return Plain(layout, best);
    }

    private static bool TryLine(TextLayout layout, int index, out TextLine line)
    {
        line = default;
        if (layout.Lines.Count == 0) return false;
        index = Math.Clamp(index, 0, layout.CharCount);
        line = layout.Lines[Math.Min(layout.CharLine[index], layout.Lines.Count - 1)];
        return true;
    }

    private static int NextStop(TextLayout layout, int k, int lineEnd)
    {
        var next = k + 1;
        while (next < lineEnd && !layout.CharStop[next]) next++;
        return next;
    }

    // A leading place drawn where the trailing one is stays the trailing one, as typing would leave it.
    private static CaretPlace Plain(TextLayout layout, CaretPlace place) =>
        place.Leading && Math.Abs(X(layout, place) - X(layout, place with { Leading = false })) < Same ? place with { Leading = false } : place;
}
