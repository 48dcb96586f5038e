/*
 * Factory for interstitial adverts, which ads_manager calls again after each close.
 */
namespace Marbleway.Game.services;

public interface IAdvertService
{
    IInterstitialAd CreateInterstitial(string adUnitId);
}
