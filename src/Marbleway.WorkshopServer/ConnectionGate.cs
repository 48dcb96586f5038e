using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Marbleway.WorkshopServer;

/// <summary>
/// Accepts a connection only while fewer than <see cref="Capacity"/> are open. Kestrel's own connection limit
/// closes a connection past it only after accepting it on the thread pool, so a flood arriving at once can hold
/// many more sockets than the limit for a moment; connections past the gate wait in the system's backlog instead.
/// </summary>
internal sealed class ConnectionGate(IConnectionListenerFactory inner, int capacity) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly SemaphoreSlim _free = new(capacity, capacity);
    private int _peak;

    public int Capacity { get; } = capacity;

    /// <summary>The most connections open at one time since the server started.</summary>
    public int Peak => Volatile.Read(ref _peak);

    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
        => new Listener(this, await inner.BindAsync(endpoint, cancellationToken));

    private void Opened()
    {
        int open = Capacity - _free.CurrentCount;
        int peak;
        while (open > (peak = Volatile.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, open, peak) != peak)
        {
        }
    }

    private void Closed() => _free.Release();

    private sealed class Listener(ConnectionGate gate, IConnectionListener inner) : IConnectionListener
    {
        // Ends a wait for room once the listener is unbound, so the server's stop is not held up by a full gate.
        private readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using (var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token))
            {
                try
                {
                    await gate._free.WaitAsync(wait.Token);
                }
                catch (OperationCanceledException) when (_unbound.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
                {
                    return null;
                }
            }
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                gate._free.Release();
                throw;
            }
            if (connection is null)
            {
                gate._free.Release();
                return null;
            }
            gate.Opened();
            return new GatedConnection(gate, connection);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            _unbound.Cancel();
            await inner.DisposeAsync();
            _unbound.Dispose();
        }
    }

    private sealed class GatedConnection(ConnectionGate gate, ConnectionContext inner) : ConnectionContext
    {
        private int _closed;

        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }

        public override IFeatureCollection Features => inner.Features;

        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }

        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }

        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }

        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                if (Interlocked.Exchange(ref _closed, 1) == 0)
                    gate.Closed();
            }
        }
    }
}
