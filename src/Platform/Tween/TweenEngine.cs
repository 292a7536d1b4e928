using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Tween;

/// <summary>Runs the live tweens once per frame in the tween stage; registers itself again after every engine reset.</summary>
internal static class TweenEngine
{
    private static readonly List<Tween> _active = new();
    private static int _generation = -1;

    public static int Count
    {
        get
        {
            Ensure();
            var n = 0;
            foreach (var t in _active)
                if (t.IsActive) n++;
            return n;
        }
    }

    public static IReadOnlyList<Tween> Tweens
    {
        get
        {
            Ensure();
            return _active;
        }
    }

    private static void Ensure()
    {
        if (_generation == FrameLoop.Generation) return;
        _generation = FrameLoop.Generation;
        _active.Clear();
        FrameLoop.AddSystem(FrameStage.AfterUpdate, Tick, 0);
    }

    public static T Add<T>(T tween) where T : Tween
    {
        Ensure();
        tween.CreatedFrame = Time.FrameCount;
        _active.Add(tween);
        return tween;
    }

    /// <summary>A tween put into a sequence is ticked by the sequence only.</summary>
    public static void Adopt(Tween tween)
    {
        Ensure();
        _active.Remove(tween);
    }

    private static void Tick()
    {
        var frame = Time.FrameCount;
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        // New tweens made by callbacks during this pass are appended and get their first (still) tick in this pass.
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsActive) continue;
            if (t.TargetDestroyed)
            {
                t.Kill();
                continue;
            }
            var dt = t.CreatedFrame >= frame ? 0f : t.UnscaledTime ? unscaled : scaled;
            try { t.Tick(dt); }
            catch (Exception e)
            {
                EngineLog.Error($"Tween on {t.Target ?? "(no target)"} threw and was killed: {e}");
                try { t.Kill(); }
                catch (Exception inner) { EngineLog.Error("Tween kill callback threw: " + inner.Message); }
            }
        }
        _active.RemoveAll(static t => !t.IsActive);
    }
}
