using System.Collections;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>A running routine started by <see cref="Component.StartCoroutine"/>. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int ResumeFrame;
    internal bool WaitsForEndOfFrame;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }

    /// <summary>True until the routine has finished or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Waiting = null;
    }
}
