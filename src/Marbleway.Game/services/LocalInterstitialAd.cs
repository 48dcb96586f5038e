using System.Collections;
using Marbleway.Engine;

namespace Marbleway.Game.services;

/// <summary>A stand-in interstitial: loads after a short delay and shows a full-screen card.</summary>
public sealed class LocalInterstitialAd(LocalAdService service) : IInterstitialAd
{
    private bool _requested;
    private bool _shown;

    public event Action? Loaded;

    public event Action? Closed;

    public event Action<string>? FailedToLoad;

    public bool IsLoaded { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (_requested) return;
        _requested = true;
        var dispatcher = MainThreadDispatcher.Instance;
        dispatcher.Enqueue(LoadAfterDelay());
    }

    private IEnumerator LoadAfterDelay()
    {
        yield return new WaitForSeconds(service.LoadSeconds);
        if (service.FailLoads)
        {
            FailedToLoad?.Invoke("no advert available");
            yield break;
        }
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void Show()
    {
        // An advert is shown once; a shown one never comes back.
        if (!IsLoaded || _shown) return;
        _shown = true;
        IsLoaded = false;
        AdCard.Show(AdCard.NextTip(), () => Closed?.Invoke());
    }
}
