using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// The methods marked <see cref="FirstFramePathAttribute"/> and the start-up rows' parts arranged before the first frame
/// is presented run on the way to the first frame, where code the ahead-of-time image lacks is compiled on the spot:
/// their IL names no LINQ, no generic method over a value type but a primitive, no generic type but a delegate over a
/// value type of the program's own (a tuple carrying one included), and none of them is an async method or an iterator.
/// What they call of the program's own assemblies (helpers, local functions, constructors, property accessors) runs on
/// the same path, so the check follows each call there and holds it to the same rules; a delegate a method makes but
/// does not call is no call.
/// </summary>
public sealed class FirstFramePathTests
{
    private static readonly Assembly[] _programs =
    [
        typeof(FirstFrame).Assembly,
        typeof(TenvoraZuvo.App.Program).Assembly,
    ];

    private static readonly Dictionary<short, OpCode> _opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static TheoryData<string> Marked()
    {
        var data = new TheoryData<string>();
        foreach (var method in PathMethods()) data.Add(Describe(method));
        return data;
    }

    // The marked methods, and the program's part of each start-up row it arranges before the first frame is presented.
    private static IEnumerable<MethodBase> PathMethods() =>
        MarkedMethods().Concat(TenvoraZuvo.App.StartupSteps.Rows
            .Where(r => r.ArrangedAt < TenvoraZuvo.App.StartupMoment.AfterFirstFramePresented && r.Arrange != null)
            .Select(r => r.Arrange!.Method));

    private static IEnumerable<MethodBase> MarkedMethods()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var assembly in _programs)
            foreach (var type in assembly.GetTypes())
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                    if (method.IsDefined(typeof(FirstFramePathAttribute), false)) yield return method;
    }

    private static string Describe(MethodBase method) =>
        method.DeclaringType!.FullName + "::" + method.Name + "(" + string.Join(",", method.GetParameters().Select(p => p.ParameterType.Name)) + ")";

    [Fact]
    public void EachProgramAssemblyMarksItsFirstFramePath()
    {
        var marked = MarkedMethods().ToList();
        foreach (var assembly in _programs)
            Assert.Contains(marked, m => m.DeclaringType!.Assembly == assembly);
        // The start-up's own runner and the scene it builds are on the path.
        Assert.Contains(marked, m => m.DeclaringType == typeof(TenvoraZuvo.App.StartupSteps) && m.Name == nameof(TenvoraZuvo.App.StartupSteps.Arrange));
        Assert.Contains(marked, m => m.DeclaringType == typeof(TenvoraZuvo.App.Program) && m.Name == "BuildStartupScene");
    }

    [Theory]
    [MemberData(nameof(Marked))]
    public void AMarkedMethodKeepsToCodeCompiledAheadOfTime(string described)
    {
        var method = PathMethods().First(m => Describe(m) == described);
        var faults = PathFaults(method).Distinct().ToList();
        Assert.True(faults.Count == 0, "Off the ahead-of-time code on the first frame's path:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void TheCheckFindsEachKindOfFault()
    {
        Assert.Contains(Faults(Sample(nameof(Samples.Linq))), f => f.Contains("System.Linq", StringComparison.Ordinal));
        Assert.Contains(Faults(Sample(nameof(Samples.GenericMethodOverAValueType))), f => f.Contains("generic method", StringComparison.Ordinal));
        Assert.Contains(Faults(Sample(nameof(Samples.ListOfOwnStruct))), f => f.Contains("own value type", StringComparison.Ordinal));
        Assert.Contains(Faults(Sample(nameof(Samples.Async))), f => f.Contains("async", StringComparison.Ordinal));
        Assert.Contains(Faults(Sample(nameof(Samples.Iterator))), f => f.Contains("iterator", StringComparison.Ordinal));
        Assert.Empty(Faults(Sample(nameof(Samples.PlainLoop))));
    }

    // A fault one call or more away is found with the way to it; a delegate made and not called is not followed.
    [Theory]
    [InlineData(nameof(Samples.CallsAHelperWithLinq), "HelperWithLinq")]
    [InlineData(nameof(Samples.CallsALocalFunctionWithLinq), "Local")]
    [InlineData(nameof(Samples.CallsAHelperTwoCallsAway), "HelperWithLinq")]
    [InlineData(nameof(Samples.BuildsAnObjectWhoseConstructorIteratesAsync), "Async")]
    [InlineData(nameof(Samples.ReadsAPropertyWithLinq), "get_WithLinq")]
    [InlineData(nameof(Samples.CallsItselfAndAPlainHelper), null)]
    [InlineData(nameof(Samples.MakesADelegateOverLinqWithoutCallingIt), null)]
    public void TheCheckFollowsCallsIntoTheProgramsOwnMethods(string sample, string? via)
    {
        var faults = PathFaults(Sample(sample));
        if (via is null)
        {
            Assert.Empty(faults);
            return;
        }
        Assert.Contains(faults, f => f.Contains(" via ", StringComparison.Ordinal) && f.Contains(via, StringComparison.Ordinal));
        Assert.Empty(Faults(Sample(sample)));
    }

    private static MethodInfo Sample(string name) =>
        typeof(Samples).GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The faults of <paramref name="method"/> and of every method of the program's own assemblies it calls, near or
    /// far, each after the way there. A method reached twice is read once.
    /// </summary>
    private static List<string> PathFaults(MethodBase method)
    {
        var faults = new List<string>();
        var seen = new HashSet<MethodBase> { method };
        var queue = new Queue<(MethodBase Method, string Way)>();
        queue.Enqueue((method, ""));
        while (queue.Count > 0)
        {
            var (next, way) = queue.Dequeue();
            if (next != method && _offThePath.ContainsKey(Named(next))) continue;
            foreach (var fault in Faults(next))
                if (!_kept.ContainsKey(fault[(fault.IndexOf(": ", StringComparison.Ordinal) + 2)..]))
                    faults.Add(way.Length == 0 ? fault : fault + " via " + way);
            foreach (var callee in Callees(next, OwnAssemblies(method)))
                if (seen.Add(callee)) queue.Enqueue((callee, (way.Length == 0 ? "" : way + " > ") + Describe(callee)));
        }
        return faults;
    }

    // Methods the walk reaches that a sound first frame does not run, each with the reason; the walk goes no further there.
    private static readonly Dictionary<string, string> _offThePath = new(StringComparer.Ordinal)
    {
        ["TenvoraZuvo.Platform.Engine.EngineLog::Write"] = "a line is written only for a fault or a warning on the way",
        ["TenvoraZuvo.App.AppUISettings::Create"] = "the eager build of every template: tests and the developers' aids, never the start-up",
        ["TenvoraZuvo.App.UI.Framework.LaterScreenTemplates::Make"] = "the later templates are made on the pool after the first frame",
        ["TenvoraZuvo.App.Lobby.SplashView::AfterConnection"] = "the in-process back end is ready only after the first frame is presented",
        ["TenvoraZuvo.App.Core.AppSettings::LoadOnFirstUse"] = "the settings files are read at their first reader's first use, after the first frame",
    };

    // Faults the walk finds that stay, each with its reason; a new one still fails.
    private static readonly Dictionary<string, string> _kept = new(StringComparer.Ordinal)
    {
        ["TenvoraZuvo.Platform.Ui.RectTransform::Void Set[Vector2](System.Numerics.Vector2 ByRef, System.Numerics.Vector2)"] =
            "the layout's setters compare through one generic helper; the widget layer's own change holds that folder",
        ["System.Collections.Generic.List`1[TenvoraZuvo.App.Core.Subscription+Held]"] =
            "a list of a struct, so that holding again allocates nothing (SubscriptionTests); compiled once, at the toast panel's first subscription",
    };

    private static string Named(MethodBase method) => method.DeclaringType!.FullName + "::" + method.Name;

    private static HashSet<Assembly> OwnAssemblies(MethodBase method) => _programs.Concat([method.Module.Assembly]).ToHashSet();

    // The methods of the program's own assemblies with a body that the IL calls (a call, a virtual call or a new object),
    // as written in the call: a virtual call is followed to the method it names.
    private static IEnumerable<MethodBase> Callees(MethodBase method, HashSet<Assembly> own)
    {
        var body = method.GetMethodBody();
        if (body == null) yield break;
        foreach (var (op, member) in Operands(method, body.GetILAsByteArray()!))
            if ((op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
                && member is MethodBase { IsAbstract: false } callee && callee.DeclaringType is { } type && own.Contains(type.Assembly))
                yield return callee;
    }

    /// <summary>What the IL of <paramref name="method"/> names that the first frame's path must not.</summary>
    private static List<string> Faults(MethodBase method)
    {
        var faults = new List<string>();
        if (method.IsDefined(typeof(AsyncStateMachineAttribute), false)) faults.Add("an async method");
        if (method.IsDefined(typeof(IteratorStateMachineAttribute), false)) faults.Add("an iterator");
        var body = method.GetMethodBody();
        if (body == null) return faults;
        var own = OwnAssemblies(method);
        foreach (var (_, member) in Operands(method, body.GetILAsByteArray()!))
        {
            var declaring = member as Type ?? member.DeclaringType;
            if (declaring?.Namespace is { } ns && (ns == "System.Linq" || ns.StartsWith("System.Linq.", StringComparison.Ordinal)))
                faults.Add("System.Linq: " + member);
            if (member is MethodInfo { IsGenericMethod: true } generic && generic.GetGenericArguments().Any(a => a.IsValueType && !a.IsPrimitive))
                faults.Add("a generic method over a value type: " + declaring + "::" + generic);
            foreach (var type in new[] { declaring, member as Type, (member as FieldInfo)?.FieldType })
                if (type is { IsGenericType: true } && !typeof(Delegate).IsAssignableFrom(type) && type.GetGenericArguments().Any(a => OwnValueType(a, own)))
                    faults.Add("a generic type over an own value type: " + type);
        }
        return faults;
    }

    // A value type of the program's own, or a tuple or other value type that carries one. A class or delegate over one
    // is a reference type: as a type argument it runs the runtime's shared code.
    private static bool OwnValueType(Type type, HashSet<Assembly> own)
    {
        if (type.IsGenericParameter || !type.IsValueType) return false;
        if (own.Contains(type.Assembly)) return true;
        return type.IsGenericType && type.GetGenericArguments().Any(a => OwnValueType(a, own));
    }

    // The members the IL's tokens name (methods, fields and types), each with the instruction that names it.
    private static IEnumerable<(OpCode Op, MemberInfo Member)> Operands(MethodBase method, byte[] il)
    {
        var typeArguments = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = _opCodes[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    MemberInfo? member = null;
                    try { member = method.Module.ResolveMember(token, typeArguments, methodArguments); }
                    catch (ArgumentException) { }
                    if (member != null) yield return (op, member);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                default:
                    i += 4;
                    break;
            }
        }
    }

    private struct Own
    {
        public int Value;
    }

    private static class Samples
    {
        public static int Linq(int[] values) => values.Where(v => v > 1).Count();

        public static int GenericMethodOverAValueType(int value) => Identity((value, value)).Item1;

        public static int ListOfOwnStruct() => new List<Own> { new() { Value = 1 } }.Count;

        public static async Task Async() => await Task.Yield();

        public static IEnumerable<int> Iterator()
        {
            yield return 1;
        }

        public static int PlainLoop(int[] values)
        {
            var n = 0;
            for (var i = 0; i < values.Length; i++) n += values[i];
            return n;
        }

        private static T Identity<T>(T value) => value;

        public static int CallsAHelperWithLinq(int[] values) => HelperWithLinq(values);

        public static int CallsALocalFunctionWithLinq(int[] values)
        {
            return Local();

            int Local() => values.Count(v => v > 1);
        }

        public static int CallsAHelperTwoCallsAway(int[] values) => PlainLoop(values) + CallsAHelperWithLinq(values);

        public static int BuildsAnObjectWhoseConstructorIteratesAsync() => new Holder().Value;

        public static int ReadsAPropertyWithLinq() => new Holder().WithLinq;

        public static int CallsItselfAndAPlainHelper(int[] values, int depth) =>
            depth == 0 ? PlainLoop(values) : CallsItselfAndAPlainHelper(values, depth - 1);

        public static Func<int[], int> MakesADelegateOverLinqWithoutCallingIt() => HelperWithLinq;

        private static int HelperWithLinq(int[] values) => values.Where(v => v > 1).Count();
    }

    private sealed class Holder
    {
        private readonly int[] _values = [1, 2];

        public Holder() => _ = Async();

        public int Value => _values[0];

        public int WithLinq => _values.Max();

        private static async Task Async() => await Task.Yield();
    }
}
