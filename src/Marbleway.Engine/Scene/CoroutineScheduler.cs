/*
 * Runs routines as stacks of iterators, stepping each until it yields something to wait for.
 * Advance does the stepping and files the routine in the list that matches the wait; the Resume
 * methods later walk that list and advance it again. EngineContext.RunFrame calls ResumeFixed
 * after each completed physics step, ResumeFrame between Update and LateUpdate, and
 * ResumeEndOfFrame after rendering. Finish ends a routine and releases those that were waiting for
 * it.
 */
using System.Collections;

namespace Marbleway.Engine;

/// <summary>Resumes routines at the frame phase their last wait asked for.</summary>
public sealed class CoroutineScheduler
{
    private readonly EngineContext _context;
    private List<Coroutine> _frame = new();
    private List<Coroutine> _endOfFrame = new();
    private List<Coroutine> _fixed = new();
    /// <summary>
    /// Routines that yielded another Coroutine; no Resume pass steps these, they move to _frame
    /// when Finish ends the one they wait for.
    /// </summary>
    private readonly List<Coroutine> _waiting = new();
    private List<Coroutine> _swap = new();

    internal CoroutineScheduler(EngineContext context) => _context = context;

    /// <summary>Routines still running, of one owner or of all.</summary>
    public int RunningCount(Behaviour? owner = null)
    {
        var n = 0;
        foreach (var list in new[] { _frame, _endOfFrame, _fixed, _waiting })
            foreach (var co in list)
                if (!co.IsDone && (owner is null || co.Owner == owner)) n++;
        return n;
    }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        // The caller still gets a Coroutine, already done, so a routine that yields it carries on
        // at once instead of waiting.
        if (owner.Destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"routine not started: '{owner.name}' is inactive");
            co.IsDone = true;
            return co;
        }
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co) => Finish(co);

    internal void StopAll(Behaviour owner)
    {
        StopIn(_frame, owner);
        StopIn(_endOfFrame, owner);
        StopIn(_fixed, owner);
        StopIn(_waiting, owner);
    }

    private static void StopIn(List<Coroutine> list, Behaviour owner)
    {
        foreach (var co in list)
            if (co.Owner == owner) co.IsDone = true;
    }

    internal void ResumeFixed() => Resume(ref _fixed, _ => true);

    internal void ResumeFrame()
    {
        var now = _context.Time.time;
        // Timed and next-frame waits share _frame, and only the timed ones look at ResumeAt. At
        // time 2.0 a wait of 0.5 gives ResumeAt 2.5: a pass at 2.4 puts the routine back, one at
        // 2.5 or later runs it. The clock is the scaled one, so a lower time scale stretches the
        // wait.
        Resume(ref _frame, co => co.Wait != CoroutineWait.Seconds || now >= co.ResumeAt);
    }

    internal void ResumeEndOfFrame() => Resume(ref _endOfFrame, _ => true);

    private void Resume(ref List<Coroutine> list, Func<Coroutine, bool> ready)
    {
        if (list.Count == 0) return;
        // Routines that wait again go to a fresh list, so none runs twice in one pass.
        var current = list;
        // The ref parameter is the field itself, so Advance already adds to the empty spare list
        // while the loop walks the old one; adding to the walked list would make the foreach
        // throw.
        list = _swap;
        _swap = current;
        foreach (var co in current)
        {
            if (co.IsDone) continue;
            if (!ready(co))
            {
                list.Add(co);
                continue;
            }
            Advance(co);
        }
        current.Clear();
        if (_waiting.Count > 0) _waiting.RemoveAll(static c => c.IsDone);
    }

    private void Advance(Coroutine co)
    {
        while (true)
        {
            if (co.IsDone) return;
            // Checked before each step, so a routine whose owner is found inactive ends for good
            // rather than pausing. Clearing only the enabled flag does not stop it.
            if (co.Owner.Destroyed || !co.Owner.gameObject.activeInHierarchy)
            {
                Finish(co);
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                // A routine that throws ends like any other, so those waiting for it still go on.
                Finish(co);
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    Finish(co);
                    return;
                }
                // The iterator below continues in the same call, so leaving a nested routine costs
                // no extra frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Schedule(co, CoroutineWait.NextFrame, _frame);
                    return;
                case WaitForSeconds w:
                    co.ResumeAt = _context.Time.time + w.Seconds;
                    Schedule(co, CoroutineWait.Seconds, _frame);
                    return;
                case WaitForEndOfFrame:
                    Schedule(co, CoroutineWait.EndOfFrame, _endOfFrame);
                    return;
                case WaitForFixedUpdate:
                    Schedule(co, CoroutineWait.FixedUpdate, _fixed);
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.WaitingFor = other;
                    co.Wait = CoroutineWait.Routine;
                    _waiting.Add(co);
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    Schedule(co, CoroutineWait.NextFrame, _frame);
                    return;
            }
        }
    }

    private static void Schedule(Coroutine co, CoroutineWait wait, List<Coroutine> list)
    {
        co.Wait = wait;
        list.Add(co);
    }

    private void Finish(Coroutine co)
    {
        // IsDone alone is not enough to return: StopAll sets it but leaves the stack filled, and a
        // later Finish must still clear that and release the waiters.
        if (co.IsDone && co.Stack.Count == 0) return;
        co.IsDone = true;
        co.Stack.Clear();
        // Routines waiting for this one go on in the next frame.
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var w = _waiting[i];
            if (w.WaitingFor != co) continue;
            // Walking from the end keeps the indexes still to be visited valid after a removal.
            // Waiters are therefore queued in reverse: A then B waiting become B then A in _frame.
            _waiting.RemoveAt(i);
            w.WaitingFor = null;
            Schedule(w, CoroutineWait.NextFrame, _frame);
        }
    }
}
