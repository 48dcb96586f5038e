using System.Text.Json;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer;

/// <summary>
/// Ordered lists read once for everyone who waits for them. A request for a list joins the next
/// pass over the records, one that starts after it arrived (so it sees every write acknowledged
/// before it asked); while a pass runs, the requests that come in wait together for the one after
/// it. The answer of a pass is kept once, in pieces of 64 KiB, and written to each of its requests.
/// At most <c>passesAtOnce</c> passes run at the same time, over all lists.
/// </summary>
internal sealed class SharedLists(WorkshopStore store, int passesAtOnce, JsonWriterOptions writerOptions)
{
    private readonly SemaphoreSlim _passes = new(passesAtOnce, passesAtOnce);
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Path, string Key), ListState> _lists = [];

    /// <summary>The answer of the next pass over the children of <paramref name="path"/> ordered by <paramref name="key"/>.</summary>
    public Task<ChunkedBuffer> ReadAsync(WorkshopPath path, string key)
    {
        ListState? start = null;
        TaskCompletionSource<ChunkedBuffer> pass;
        lock (_gate)
        {
            if (!_lists.TryGetValue((path.Key, key), out var state))
                _lists[(path.Key, key)] = state = new ListState();
            if (state.Running is null)
            {
                pass = state.Running = new TaskCompletionSource<ChunkedBuffer>(TaskCreationOptions.RunContinuationsAsynchronously);
                start = state;
            }
            else
            {
                pass = state.Waiting ??= new TaskCompletionSource<ChunkedBuffer>(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }
        if (start is not null)
            _ = Task.Run(() => RunAsync(path, key, start, pass));
        return pass.Task;
    }

    private async Task RunAsync(WorkshopPath path, string key, ListState state, TaskCompletionSource<ChunkedBuffer> pass)
    {
        while (true)
        {
            try
            {
                pass.SetResult(await PassAsync(path, key).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                pass.SetException(e);
            }
            lock (_gate)
            {
                if (state.Waiting is null)
                {
                    state.Running = null;
                    _lists.Remove((path.Key, key));
                    return;
                }
                pass = state.Running = state.Waiting;
                state.Waiting = null;
            }
        }
    }

    private async Task<ChunkedBuffer> PassAsync(WorkshopPath path, string key)
    {
        await _passes.WaitAsync().ConfigureAwait(false);
        try
        {
            var buffer = new ChunkedBuffer();
            using var w = new Utf8JsonWriter(buffer, writerOptions);
            w.WriteStartArray();
            await store.ReadOrderedAsync(path, key, child =>
            {
                w.WriteStartObject();
                w.WriteString("key", child.Key);
                w.WritePropertyName("value");
                w.WriteRawValue(child.Json, skipInputValidation: true);
                w.WriteEndObject();
                if (w.BytesPending > 16 * 1024)
                    w.Flush();
                return ValueTask.CompletedTask;
            }).ConfigureAwait(false);
            w.WriteEndArray();
            w.Flush();
            return buffer;
        }
        finally
        {
            _passes.Release();
        }
    }

    private sealed class ListState
    {
        public TaskCompletionSource<ChunkedBuffer>? Running;
        public TaskCompletionSource<ChunkedBuffer>? Waiting;
    }
}
