using System.Collections;
using System.Collections.Concurrent;

namespace Marbleway.Engine;

/// <summary>
/// The one way for another thread to touch game state: it queues work that the main thread runs
/// once a frame. Capture <see cref="Instance"/> on the main thread and enqueue from anywhere.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly EngineContext _context;

    internal MainThreadDispatcher(EngineContext context) => _context = context;

    public static MainThreadDispatcher Instance => EngineContext.Require().Dispatcher;

    public void Enqueue(Action action) => _queue.Enqueue(action);

    /// <summary>Queues a routine; it starts on the main thread, owned by the dispatcher's host object.</summary>
    public void Enqueue(IEnumerator routine) => _queue.Enqueue(() => _context.Host.StartCoroutine(routine));

    public Task EnqueueAsync(Action action)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Enqueue(() =>
        {
            try
            {
                action();
                tcs.SetResult();
            }
            catch (Exception e)
            {
                tcs.SetException(e);
            }
        });
        return tcs.Task;
    }

    internal void Drain()
    {
        // Work queued while draining waits for the next frame, so a busy producer cannot stall one.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
