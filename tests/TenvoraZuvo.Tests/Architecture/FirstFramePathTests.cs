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
        Assert.Empty(Faults(method).Distinct());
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

    private static MethodInfo Sample(string name) =>
        typeof(Samples).GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>What the IL of <paramref name="method"/> names that the first frame's path must not.</summary>
    private static List<string> Faults(MethodBase method)
    {
        var faults = new List<string>();
        if (method.IsDefined(typeof(AsyncStateMachineAttribute), false)) faults.Add("an async method");
        if (method.IsDefined(typeof(IteratorStateMachineAttribute), false)) faults.Add("an iterator");
        var body = method.GetMethodBody();
        if (body == null) return faults;
        var own = _programs.Concat([method.Module.Assembly]).ToHashSet();
        foreach (var member in Members(method, body.GetILAsByteArray()!))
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

    // A value type of the program's own, or a tuple or other instance that carries one.
    private static bool OwnValueType(Type type, HashSet<Assembly> own)
    {
        if (type.IsGenericParameter) return false;
        if (type.IsValueType && own.Contains(type.Assembly)) return true;
        return type.IsGenericType && type.GetGenericArguments().Any(a => OwnValueType(a, own));
    }

    // The members the IL's tokens name: methods, fields and types.
    private static IEnumerable<MemberInfo> Members(MethodBase method, byte[] il)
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
                    if (member != null) yield return member;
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
    }
}
