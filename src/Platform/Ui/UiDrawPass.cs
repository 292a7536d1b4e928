using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Walks a canvas tree depth-first and lets each graphic add its commands, with group alpha and mask clips.</summary>
internal sealed class UiDrawPass
{
    private readonly UiDrawContext _ctx = new();

    /// <summary>When set, hears each graphic just before it adds its commands, with the list's count at that moment.</summary>
    public Action<Graphic, int>? BeforeGraphic { get; set; }

    public void Draw(Canvas canvas, DrawList list)
    {
        _ctx.Begin(list, canvas.ScaleFactor);
        Visit(canvas.GameObject, 1f);
    }

    private void Visit(GameObject go, float alpha)
    {
        var rt = go.GetComponent<RectTransform>();
        var pushed = false;
        if (rt != null)
        {
            rt.RefreshParts();
            var group = rt.Group;
            if (group is { Enabled: true }) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (alpha <= 0.001f) return;
            _ctx.Alpha = alpha;
            var graphics = rt.Graphics;
            for (var i = 0; i < graphics.Length; i++)
            {
                var g = graphics[i];
                if (!g.Enabled || g.IsDestroyed) continue;
                BeforeGraphic?.Invoke(g, _ctx.List.Commands.Count);
                try { g.Populate(_ctx); }
                catch (Exception e) { EngineLog.Error($"Drawing {g.GetType().Name} on '{go.Name}' failed: {e.Message}"); }
            }
            if (rt.Mask is { Enabled: true })
            {
                var clip = rt.WindowRect.Intersect(_ctx.Clip);
                if (clip.Width <= 0 || clip.Height <= 0) return;
                _ctx.List.PushClip(clip);
                _ctx.PushClip(clip);
                pushed = true;
            }
        }
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, alpha);
        }
        if (pushed)
        {
            _ctx.List.PopClip();
            _ctx.PopClip();
        }
    }
}
