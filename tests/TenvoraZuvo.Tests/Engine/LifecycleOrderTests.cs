/*
 * Pins down the order of component hooks by letting probe components append to one static journal
 * and comparing it with an expected sequence. Scenario scripts drive a headless host frame by
 * frame and put markers of their own between the hooks. Two further tests cover component and
 * object lookup, and updates while objects are being hidden and shown. The journal outlives a
 * test, so a test that compares it installs a new list before creating its host.
 */
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

[Collection(ProcessStateCollection.Name)]
public sealed class LifecycleOrderTests
{
    /// <summary>Writes every hook it receives, with its name, into a shared journal.</summary>
    private sealed class Probe : Component
    {
        public static List<string> Journal = new();
        private void Note(string hook) => Journal.Add($"{GameObject.Name}.{hook}");
        protected override void Awake() => Note("awake");
        protected override void OnEnable() => Note("enable");
        protected override void Start() => Note("start");
        protected override void Update() => Note("update");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    /// <summary>Adds a probe to another object during its own first update.</summary>
    private sealed class Spawner : Component
    {
        public GameObject? Target;
        protected override void Update()
        {
            // The lookup makes this a one-time addition: from the next frame on the target has its
            // probe and the spawner does nothing.
            if (Target == null || Target.GetComponent<Probe>() != null) return;
            // Written before the call, so the journal shows awake and enable following from
            // AddComponent, within the same frame.
            Probe.Journal.Add("spawner.adds");
            Target.AddComponent<Probe>();
        }
    }

    private static void AddProbe(GameObject go) => go.AddComponent<Probe>();

    /// <summary>
    /// Each row holds a name, a script and the whole journal expected from it. Entries starting
    /// with "--" come from the script and separate what a direct call caused from what a frame
    /// caused.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string[]> Scenarios => new()
    {
        {
            "add to an active object", host =>
            {
                AddProbe(new GameObject("a"));
                Probe.Journal.Add("--frame");
                host.Step();
            },
            ["a.awake", "a.enable", "--frame", "a.start", "a.update"]
        },
        {
            "add to an inactive object, then activate", host =>
            {
                // Awake does not wait for activation, but enable does; start and update then come
                // with the next frame.
                var go = new GameObject("a");
                go.SetActive(false);
                AddProbe(go);
                host.Step();
                Probe.Journal.Add("--activate");
                go.SetActive(true);
                host.Step();
            },
            ["a.awake", "--activate", "a.enable", "a.start", "a.update"]
        },
        {
            "deactivate and reactivate", host =>
            {
                // The middle frame adds no entry because the object is inactive, and the last one
                // updates without a second start: start runs once, enable at each activation.
                var go = new GameObject("a");
                AddProbe(go);
                host.Step();
                go.SetActive(false);
                host.Step();
                go.SetActive(true);
                host.Step();
            },
            ["a.awake", "a.enable", "a.start", "a.update", "a.disable", "a.enable", "a.update"]
        },
        {
            "parent deactivation reaches children, parent first", host =>
            {
                // No frame is stepped, so neither start nor update appears; the disables come from
                // the SetActive call on the parent alone.
                var parent = new GameObject("p");
                var child = new GameObject("c", parent);
                AddProbe(parent);
                AddProbe(child);
                parent.SetActive(false);
            },
            ["p.awake", "p.enable", "c.awake", "c.enable", "p.disable", "c.disable"]
        },
        {
            "component added mid-frame starts in the next frame", host =>
            {
                var target = new GameObject("late");
                new GameObject("s").AddComponent<Spawner>().Target = target;
                host.Step();
                Probe.Journal.Add("--frame");
                host.Step();
            },
            ["spawner.adds", "late.awake", "late.enable", "--frame", "late.start", "late.update"]
        },
        {
            "destroys run at the end of the frame in the order asked", host =>
            {
                var a = new GameObject("a");
                var b = new GameObject("b");
                AddProbe(a);
                AddProbe(b);
                host.Step();
                Probe.Journal.Clear();
                // Asked for as b, then a, against creation order, so the two orders can be told
                // apart: updates still run a, b, while the destroys run b, a. Both objects get one
                // last update first.
                EngineObject.Destroy(b);
                EngineObject.Destroy(a);
                Probe.Journal.Add("--asked");
                host.Step();
            },
            ["--asked", "a.update", "b.update", "b.disable", "b.destroy", "a.disable", "a.destroy"]
        },
        {
            "destroy with a delay waits for the clock", host =>
            {
                var a = new GameObject("a");
                AddProbe(a);
                host.Step();
                Probe.Journal.Clear();
                // After one frame of 0.3 s the delay of 0.5 s has not passed; after the second the
                // clock is at 0.6 s, and the object still updates before it goes.
                EngineObject.Destroy(a, 0.5f);
                host.Step(1, 0.3);
                Probe.Journal.Add("--0.3s");
                host.Step(1, 0.3);
            },
            ["a.update", "--0.3s", "a.update", "a.disable", "a.destroy"]
        },
        {
            "quitting destroys what is left", host =>
            {
                AddProbe(new GameObject("a"));
                // The probe never saw a frame, so it is disabled and destroyed without having
                // started.
                host.Dispose();
            },
            ["a.awake", "a.enable", "a.disable", "a.destroy"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void HooksRunInTheDocumentedOrder(string scenario, Action<HeadlessHost> script, string[] expected)
    {
        Probe.Journal = new List<string>();
        using var host = new HeadlessHost();
        script(host);
        // Compared while the host is normally still open, so its closing hooks stay out of the
        // journal; only the quitting scenario closes it earlier.
        Assert.True(expected.SequenceEqual(Probe.Journal), $"{scenario}: {string.Join(", ", Probe.Journal)}");
    }

    [Fact]
    public void GetComponentFindsExactTypeBaseAndInterface()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        // The inactive child separates the lookups: the default searches pass over it, while
        // FindChild and the calls with includeInactive return it.
        var child = new GameObject("child", go, active: false);
        var hidden = child.AddComponent<Spawner>();

        Assert.Same(probe, go.GetComponent<Probe>());
        Assert.Same(probe, go.GetComponent<Component>());
        Assert.Null(go.GetComponent<IDrawable>());
        Assert.Null(go.GetComponentInChildren<Spawner>());
        Assert.Same(hidden, go.GetComponentInChildren<Spawner>(includeInactive: true));
        Assert.Same(child, go.FindChild("child"));
        Assert.Null(GameObject.Find("child"));
        Assert.Same(child, Scene.Find("child", includeInactive: true));
    }

    /// <summary>Hides and shows objects from its own update, every frame, the way a scrolling list recycles its cells.</summary>
    private sealed class Recycler : Component
    {
        public GameObject[] Targets = [];
        public int Frame;
        protected override void Update()
        {
            // A fixed pattern that toggles each target in two of every five frames. In frame 1, i
            // = 1 gives (7 + 3) % 5 = 0 and i = 3 gives 16 % 5 = 1, so o1 and o3 are toggled and
            // the others stay.
            Frame++;
            for (var i = 0; i < Targets.Length; i++)
                if ((Frame * 7 + i * 3) % 5 < 2) Targets[i].SetActive(!Targets[i].ActiveSelf);
        }
    }

    [Fact]
    public void ObjectsHiddenAndShownEveryFrameGetExactlyTheUpdatesOfTheirFrame()
    {
        Probe.Journal = new List<string>();
        using var host = new HeadlessHost();
        // Created before its targets, so that its update runs before theirs and a target it hides
        // misses its update in that same frame.
        var recycler = new GameObject("r").AddComponent<Recycler>();
        recycler.Targets = Enumerable.Range(0, 6).Select(i => new GameObject("o" + i)).ToArray();
        foreach (var o in recycler.Targets) AddProbe(o);
        host.Step();
        for (var frame = 0; frame < 40; frame++)
        {
            // The set is filled before the step; a lazy query would run after it and see the
            // states the recycler has already changed. A target shown during the frame is not in
            // the set and waits for the next one.
            var activeAtStart = recycler.Targets.Where(o => o.ActiveSelf).ToHashSet();
            Probe.Journal.Clear();
            host.Step();
            // Updated this frame: active when the frame began and still active after the recycler ran, in scene order.
            var expected = recycler.Targets.Where(o => activeAtStart.Contains(o) && o.ActiveSelf).Select(o => o.Name + ".update");
            // Enable, disable and late start hooks land in the same journal, so they are filtered
            // out; the comparison then fails on a missing, extra or misplaced update.
            var updates = Probe.Journal.Where(e => e.EndsWith(".update", StringComparison.Ordinal));
            Assert.True(expected.SequenceEqual(updates), $"frame {frame}: {string.Join(", ", Probe.Journal)}");
        }
    }
}
