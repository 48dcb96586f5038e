/*
 * Runs the start scene on a headless host with local advert and analytics services, and checks the
 * scene change, the advert cycle and the analytics start. The services are held in static
 * properties, so they are set before the scene loads, and the named collection keeps xUnit from
 * running these tests in parallel with others of that collection. Advert loading follows stepped
 * game time, while the analytics check needs a wait in real time.
 */
using Marbleway.Engine;
using Marbleway.Game.services;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.services;

[Collection("services")]
public class ServicesTests
{
    private static GameHost StartGame()
    {
        Debug.EchoToConsole = false;
        AdvertServices.Current = new LocalAdService { LoadSeconds = 0.5f };
        AnalyticsServices.Current = new LocalAnalyticsClient();
        var host = GameHost.Headless();
        host.LoadScene("start");
        return host;
    }

    // The analytics check completes on the thread pool, which a busy test run can hold up for a while.
    private static bool StepUntilInRealTime(GameHost host, Func<bool> condition)
    {
        // The limit is wall-clock time, not frames, and the short sleep leaves the pool time to
        // work. Running out gives false, so the caller's assertion fails instead of the test
        // hanging.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void Loader_opens_the_game_scene_after_half_a_second_and_again_on_return()
    {
        using var host = StartGame();
        // 0.4 s is still before the half second; the further 0.2 s makes 0.6 s and passes it.
        host.StepSeconds(0.4f);
        Assert.Equal("start", SceneManager.GetActiveScene().name);
        host.StepSeconds(0.2f);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);

        host.LoadScene("start");
        host.StepSeconds(0.6f);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // The advert and analytics objects survive every load, one of each.
        Assert.Single(Object.FindObjectsOfType<ads_manager>());
        Assert.Single(Object.FindObjectsOfType<analitics>());
    }

    [Fact]
    public void Adverts_show_only_when_loaded_and_a_closed_one_brings_the_next()
    {
        using var host = StartGame();
        var ads = Object.FindObjectOfType<ads_manager>()!;
        // The advert needs 0.5 s to load and has not had it, so this request is dropped. The step
        // that follows shows that it is not kept for later either.
        ads.ShowADS();
        host.Step();
        Assert.Null(AdCard.Current);

        Assert.True(host.StepUntil(() => host.Log.Lines.Contains("ADS Loaded"), 120));
        ads.ShowADS();
        Assert.NotNull(AdCard.Current);
        var first = ads.interstitial;

        // Closing is the player's click on the card's close control.
        host.Step();
        var close = AdCard.Current!.transform.Find("card/close")!.gameObject.GetComponent<RectTransform>()!.screenRect;
        host.Input.Click(close.center.X, close.center.Y);
        host.StepInput();
        Assert.Null(AdCard.Current);
        // Closing swaps in a new interstitial that has yet to load, so the next ShowADS shows
        // nothing until IsLoaded turns true.
        Assert.NotSame(first, ads.interstitial);
        ads.ShowADS();
        Assert.Null(AdCard.Current);
        Assert.True(host.StepUntil(() => ads.interstitial!.IsLoaded, 120));
        ads.ShowADS();
        Assert.NotNull(AdCard.Current);
    }

    [Fact]
    public void A_failed_advert_load_is_silent_and_nothing_is_shown()
    {
        Debug.EchoToConsole = false;
        AdvertServices.Current = new LocalAdService { LoadSeconds = 0.1f, FailLoads = true };
        using var host = GameHost.Headless();
        host.LoadScene("start");
        // One second is well past the 0.1 s load time, so the load has already failed when ShowADS
        // is called.
        host.StepSeconds(1f);
        Object.FindObjectOfType<ads_manager>()!.ShowADS();
        Assert.Null(AdCard.Current);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Status 0 means available; with 2 the error line ends in the status number itself.
    /// </summary>
    [Theory]
    [InlineData(0, LogType.Log, "Analytics started (local only)")]
    [InlineData(2, LogType.Error, "Could not resolve all analytics dependencies: 2")]
    public void Analytics_start_only_when_the_dependency_check_says_available(int status, LogType type, string line)
    {
        Debug.EchoToConsole = false;
        AdvertServices.Current = new LocalAdService();
        AnalyticsServices.Current = new LocalAnalyticsClient { Status = status };
        using var host = GameHost.Headless();
        host.LoadScene("start");
        Assert.True(StepUntilInRealTime(host, () => host.Log.Entries.Any(e => e.Text == line)));
        // The wait matched the text alone; this also requires the right log type.
        Assert.Contains(host.Log.Entries, e => e.Type == type && e.Text == line);
    }
}
