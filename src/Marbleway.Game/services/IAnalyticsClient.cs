namespace Marbleway.Game.services;

/// <summary>The analytics client: a dependency check, then its default instance starts it.</summary>
public interface IAnalyticsClient
{
    /// <summary>Completes with 0 when the client can run, another status value otherwise.</summary>
    Task<int> CheckAndFixDependenciesAsync();

    void StartDefaultInstance();
}
