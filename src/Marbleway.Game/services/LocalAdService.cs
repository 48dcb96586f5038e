namespace Marbleway.Game.services;

/// <summary>
/// The game's own advert stand-in: its "adverts" are cards with a tip or news of the game,
/// shown over everything. Nothing is fetched from anywhere.
/// </summary>
public sealed class LocalAdService : IAdvertService
{
    /// <summary>How long an advert takes to "load".</summary>
    public float LoadSeconds { get; init; } = 1.5f;

    /// <summary>When set, every load fails (for tests of the failure path).</summary>
    public bool FailLoads { get; init; }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitialAd(this);
}
