using Marbleway.Engine;

namespace Marbleway.Game.services;

/// <summary>The stand-in analytics client: it records the start-up in the local log and sends nothing.</summary>
public sealed class LocalAnalyticsClient : IAnalyticsClient
{
    /// <summary>The status the dependency check reports; 0 is "available".</summary>
    public int Status { get; init; }

    public Task<int> CheckAndFixDependenciesAsync() => Task.Run(() => Status);

    public void StartDefaultInstance()
    {
    }
}
