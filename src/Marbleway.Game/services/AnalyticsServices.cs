/*
 * Holds the shared analytics client, which analitics reads in its Awake.
 */
namespace Marbleway.Game.services;

public static class AnalyticsServices
{
    public static IAnalyticsClient Current { get; set; } = new LocalAnalyticsClient();
}
