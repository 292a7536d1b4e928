namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// One frame, in this order: begin time, poll input, posted main-thread work, Start/Update, routines and invokes,
/// LateUpdate, <see cref="FrameStage.AfterUpdate"/> systems (tweens), <see cref="FrameStage.Layout"/> systems,
/// end-of-frame routines, <see cref="FrameStage.BeforeDraw"/> systems, the draw list, deferred destroys.
/// Both hosts run frames through here. Main thread only.
/// </summary>
public static class FrameLoop
{
    private static readonly List<(int Order, Action Tick)>[] _systems = [new(), new(), new()];

    // A system may add or remove systems while it runs: each stage ticks a copy, kept between frames so that an
    // unchanged list copies without allocating.
    private static readonly Action[][] _ticking = [[], [], []];
    private static readonly bool[] _changed = [true, true, true];

    // Frames run since the engine's reset, counted up to 2: the second's start is when the first has been presented.
    private static int _framesRun;

    /// <summary>The draw list of the latest frame.</summary>
    public static DrawList DrawList { get; private set; } = new();

    /// <summary>Grows on every engine reset; systems that register themselves lazily compare it to know when to register again.</summary>
    public static int Generation { get; private set; }

    /// <summary>Adds a per-frame system at a stage; systems of a stage run by ascending order, then by adding order.</summary>
    public static void AddSystem(FrameStage stage, Action tick, int order = 0)
    {
        var list = _systems[(int)stage];
        var index = list.FindLastIndex(s => s.Order <= order) + 1;
        list.Insert(index, (order, tick));
        _changed[(int)stage] = true;
    }

    public static void RemoveSystem(FrameStage stage, Action tick)
    {
        _systems[(int)stage].RemoveAll(s => s.Tick == tick);
        _changed[(int)stage] = true;
    }

    /// <summary>
    /// Runs one frame; <paramref name="render"/> receives the finished draw list (null headless without drawing).
    /// While it runs, <see cref="MainThreadSynchronizationContext"/> is the current context, so an <c>await</c> started
    /// in a frame resumes through the posted work of a later frame.
    /// </summary>
    public static void RunFrame(Action<DrawList>? render)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadSynchronizationContext.Instance);
        try { RunFrameStages(render); }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
    }

    private static void RunFrameStages(Action<DrawList>? render)
    {
        Time.BeginFrame();
        if (_framesRun == 1) FirstFrame.MarkPresented();
        Input.Poll();
        MainThread.Drain();
        Scene.RunUpdate();
        Scene.Routines.RunNormal();
        Scene.Invokes.Run();
        Scene.RunLateUpdate();
        RunSystems(FrameStage.AfterUpdate);
        RunSystems(FrameStage.Layout);
        Time.InEndOfFrame = true;
        try { Scene.Routines.RunEndOfFrame(); }
        finally { Time.InEndOfFrame = false; }
        RunSystems(FrameStage.BeforeDraw);
        DrawList.Clear();
        Scene.CollectDraw(DrawList);
        render?.Invoke(DrawList);
        if (_framesRun < 2) _framesRun++;
        Scene.ProcessDestroys();
    }

    private static void RunSystems(FrameStage stage)
    {
        var i = (int)stage;
        if (_changed[i])
        {
            _ticking[i] = Ticks(_systems[i]);
            _changed[i] = false;
        }
        foreach (var tick in _ticking[i])
        {
            try { tick(); }
            catch (Exception e) { EngineLog.Error($"Frame system at {stage} threw: {e}"); }
        }
    }

    // A plain copy, not a query over the systems' tuples (FirstFramePath).
    [FirstFramePath]
    private static Action[] Ticks(List<(int Order, Action Tick)> systems)
    {
        var ticks = new Action[systems.Count];
        for (var k = 0; k < ticks.Length; k++) ticks[k] = systems[k].Tick;
        return ticks;
    }

    internal static void Reset()
    {
        foreach (var l in _systems) l.Clear();
        for (var i = 0; i < _changed.Length; i++) _changed[i] = true;
        _framesRun = 0;
        DrawList = new DrawList();
        Generation++;
    }
}
