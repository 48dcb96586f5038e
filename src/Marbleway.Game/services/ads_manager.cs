using Marbleway.Engine;

namespace Marbleway.Game.services;

/// <summary>Keeps one interstitial advert loaded and shows it when a builder asks.</summary>
public sealed class ads_manager : Behaviour
{
    /// <summary>The advert unit of the advert account; a setting, not a secret.</summary>
    public string adUnitId = "local-interstitial";

    public IInterstitialAd? interstitial;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        RequestADS();
    }

    public void RequestADS()
    {
        interstitial = AdvertServices.Current.CreateInterstitial(adUnitId);
        interstitial.Loaded += () => Debug.Log("ADS Loaded");
        interstitial.Closed += RequestADS;
        interstitial.FailedToLoad += _ => { };
        interstitial.LoadAd(new AdRequest());
    }

    /// <summary>Shows the current advert if it has loaded; otherwise does nothing.</summary>
    public void ShowADS()
    {
        try
        {
            if (interstitial is { IsLoaded: true } ad) ad.Show();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"advert not shown: {e.Message}");
        }
    }
}
