namespace TenvoraZuvo.Platform.Tween;

/// <summary>
/// A timeline of tweens, waits and callbacks played as one tween. <see cref="Append"/> places a tween at the end,
/// <see cref="Join"/> at the start of the last appended item, <see cref="Insert"/> at a time; callbacks run when the
/// play head reaches their time while playing forwards. A tween inside a sequence reads its start values when the
/// sequence reaches it, belongs to the sequence (it is not ticked or killed on its own) and goes back to its start
/// values when a restarting sequence loops. The sequence's ease maps its whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    private float _position;

    internal Sequence() : base(0) { }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendStart = DurationSeconds;
        return Insert(DurationSeconds, tween);
    }

    /// <summary>Adds a tween at the start time of the last appended (or inserted) item, running with it.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Adds a tween at a time in seconds.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.Parent != null || Started)
            throw new InvalidOperationException("A tween can join one sequence, before that sequence starts.");
        TweenEngine.Adopt(tween);
        tween.Parent = this;
        // Endless loops have no end inside a timeline; they count once.
        if (tween.LoopCount < 0) tween.LoopCount = 1;
        time = Math.Max(0, time);
        _items.Add(new Item { Tween = tween, Start = time });
        _lastAppendStart = time;
        DurationSeconds = Math.Max(DurationSeconds, time + tween.FullLength);
        return this;
    }

    /// <summary>Adds a wait at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = DurationSeconds;
        DurationSeconds += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(DurationSeconds, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Item { Callback = callback, Start = Math.Max(0, time) });
        DurationSeconds = Math.Max(DurationSeconds, time);
        return this;
    }

    internal override void Capture() => _position = -1;

    internal override void Apply(float eased, int loop)
    {
        var pos = eased * DurationSeconds;
        var forward = !(LoopMode == LoopType.Yoyo && loop % 2 == 1);
        if (forward)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                if (!IsActive) return;
                Update(_items[i], pos, true);
            }
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                if (!IsActive) return;
                Update(_items[i], pos, false);
            }
        }
        _position = pos;
    }

    private static void Update(Item item, float pos, bool forward)
    {
        if (item.Callback != null)
        {
            if (forward && !item.Fired && pos >= item.Start)
            {
                item.Fired = true;
                item.Callback();
            }
            return;
        }
        var t = item.Tween!;
        if (!t.IsActive) return;
        var local = pos - item.Start;
        if (local < 0)
        {
            if (t.Started && t.ElapsedTotal > 0) t.Rewind();
            return;
        }
        t.SetPosition(Math.Min(local, t.FullLength));
    }

    internal override void OnLoopStart(int loop)
    {
        foreach (var item in _items) item.Fired = false;
        if (LoopMode == LoopType.Yoyo) return;
        for (var i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Tween is { IsActive: true } t) t.Rewind();
    }

    internal override void Rewind()
    {
        OnLoopStart(0);
        base.Rewind();
    }

    /// <summary>Tweens and callbacks on the timeline.</summary>
    public int ItemCount => _items.Count;

    internal IEnumerable<Tween> Children => _items.Where(i => i.Tween != null).Select(i => i.Tween!);

    internal float Position => _position;
}
