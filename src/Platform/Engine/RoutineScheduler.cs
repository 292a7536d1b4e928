/*
 * Drives coroutines held as stacks of enumerators. Start runs a routine at once up to its first
 * wait; after that, Run checks each routine in start order and hands those whose wait is over to
 * Advance, which records the next wait on the coroutine itself. ResumeFrame, WaitsForEndOfFrame
 * and Waiting together decide in which pass a routine goes on.
 */
using System.Collections;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>Steps the running routines: once after the per-frame hooks, and once more at the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private Coroutine[] _buffer = new Coroutine[16];

    private sealed class Timed(double due, bool realtime)
    {
        public readonly double Due = due;
        public readonly bool Realtime = realtime;
    }

    public int Count => _running.Count;

    public void Start(Coroutine co)
    {
        // Added before it is advanced, so a routine that ends at once stays in the list, and in
        // Count, until a later Run removes it.
        _running.Add(co);
        Advance(co);
    }

    /// <summary>
    /// Finishes the routines without calling RoutineEnded on their owners, unlike the other endings
    /// here.
    /// </summary>
    public void Clear()
    {
        foreach (var co in _running) co.Finish();
        _running.Clear();
    }

    /// <summary>Resumes every routine whose wait is over (all but end-of-frame waits).</summary>
    public void RunNormal() => Run(endOfFrame: false);

    /// <summary>Resumes the routines that wait for the end of this frame.</summary>
    public void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        var count = _running.Count;
        if (count == 0) return;
        if (_buffer.Length < count) _buffer = new Coroutine[Math.Max(count, _buffer.Length * 2)];
        // Routines may start others while they run; walking a copy keeps the loop valid, and the
        // new ones wait for a later pass.
        _running.CopyTo(_buffer);
        var frame = Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var co = _buffer[i];
            // Clears the slot so the reused buffer does not keep finished routines alive.
            _buffer[i] = null!;
            if (!co.IsRunning) continue;
            if (co.WaitsForEndOfFrame != endOfFrame) continue;
            if (co.ResumeFrame > frame) continue;
            if (!IsWaitOver(co)) continue;
            Advance(co);
        }
        _running.RemoveAll(c => !c.IsRunning);
    }

    private static bool IsWaitOver(Coroutine co)
    {
        switch (co.Waiting)
        {
            case Timed t:
                // The small slack lets a clock that rounding left just under the due time count as
                // having reached it.
                return (t.Realtime ? Time.UnscaledTime : Time.TimeSinceStart) >= t.Due - 1e-9;
            case WaitUntil u:
                return SafePredicate(co, u.Predicate, expected: true);
            case WaitWhile w:
                return SafePredicate(co, w.Predicate, expected: false);
            case Coroutine other:
                // If the awaited routine ends earlier in this same pass, the waiter goes on in it
                // too; if it comes later in the list, the waiter goes on in a later pass.
                return !other.IsRunning;
            default:
                return true;
        }
    }

    private static bool SafePredicate(Coroutine co, Func<bool> predicate, bool expected)
    {
        try { return predicate() == expected; }
        catch (Exception e)
        {
            co.Owner.ReportHookException("routine wait", e);
            // A throwing predicate ends the routine; returning false then keeps Run from advancing
            // it.
            co.Finish();
            co.Owner.RoutineEnded(co);
            return false;
        }
    }

    /// <summary>Runs the routine up to its next yield and records what it waits for.</summary>
    private static void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                co.Owner.ReportHookException("routine", e);
                co.Finish();
                co.Owner.RoutineEnded(co);
                return;
            }
            if (!co.IsRunning) return; // stopped from inside
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.Finish();
                    co.Owner.RoutineEnded(co);
                    return;
                }
                continue; // resume the outer routine at once
            }
            var yielded = top.Current;
            co.WaitsForEndOfFrame = false;
            co.Waiting = null;
            switch (yielded)
            {
                case IEnumerator nested:
                    // The nested enumerator starts in this same call, so nesting costs no frame.
                    co.Stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    co.WaitsForEndOfFrame = true;
                    // Yielded during frame 7's update, it resumes at the end of frame 7; yielded
                    // in the end-of-frame pass, at the end of frame 8.
                    co.ResumeFrame = Time.InEndOfFrame ? Time.FrameCount + 1 : Time.FrameCount;
                    return;
                case WaitForSeconds s:
                    // Two seconds asked at time 10 are due at 12; even zero seconds wait for the
                    // next frame.
                    co.Waiting = new Timed(Time.TimeSinceStart + s.Seconds, realtime: false);
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime r:
                    co.Waiting = new Timed(Time.UnscaledTime + r.Seconds, realtime: true);
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
                default:
                    co.Waiting = yielded; // null, WaitUntil, WaitWhile, Coroutine or anything else: from the next frame
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
            }
        }
    }
}
