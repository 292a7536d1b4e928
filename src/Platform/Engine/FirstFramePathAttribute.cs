namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Marks a method that runs on the way to the first frame (before the window, while it opens, or in the first frame
/// itself), whose body therefore keeps to code compiled ahead of time: no LINQ, no generic method over a value type but
/// a primitive, no generic type but a delegate over a value type of the program's own, no async method or iterator. <c>FirstFramePathTests</c>
/// reads the marked bodies' IL and fails on any of those.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor, Inherited = false)]
public sealed class FirstFramePathAttribute : Attribute;
