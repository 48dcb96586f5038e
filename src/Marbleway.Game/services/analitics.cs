using Marbleway.Engine;

namespace Marbleway.Game.services;

/// <summary>Starts the analytics client once its dependencies check out.</summary>
public sealed class analitics : Behaviour
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var dispatcher = MainThreadDispatcher.Instance;
        var client = AnalyticsServices.Current;
        client.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : -1;
            if (status == 0)
            {
                client.StartDefaultInstance();
                // The log belongs to the main thread's context; the completion runs on a worker.
                dispatcher.Enqueue(() => Debug.Log("Analytics started (local only)"));
            }
            else
            {
                dispatcher.Enqueue(() => Debug.LogError($"Could not resolve all analytics dependencies: {status}"));
            }
        }, TaskScheduler.Default);
    }
}
