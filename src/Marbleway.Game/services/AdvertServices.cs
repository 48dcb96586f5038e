namespace Marbleway.Game.services;

/// <summary>The advert service in use; the game's own stand-in unless a test puts another.</summary>
public static class AdvertServices
{
    public static IAdvertService Current { get; set; } = new LocalAdService();
}
