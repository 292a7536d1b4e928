/*
 * Holds one delayed call, which InvokeScheduler runs once Due has passed.
 */
using System.Reflection;

namespace TenvoraZuvo.Platform.Engine;

internal sealed class InvokeEntry(Component owner, string methodName, MethodInfo method, double due, float repeat)
{
    public readonly Component Owner = owner;
    public readonly string MethodName = methodName;
    public readonly MethodInfo Method = method;
    public double Due = due;
    /// <summary>
    /// Above zero, it is added to Due before each call; otherwise the entry runs once.
    /// </summary>
    public readonly float Repeat = repeat;
    public bool Cancelled;
}
