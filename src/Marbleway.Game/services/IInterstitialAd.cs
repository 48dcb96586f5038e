namespace Marbleway.Game.services;

/// <summary>One full-screen advert of the advert service; shown at most once.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;

    event Action? Closed;

    event Action<string>? FailedToLoad;

    bool IsLoaded { get; }

    void LoadAd(AdRequest request);

    void Show();
}
