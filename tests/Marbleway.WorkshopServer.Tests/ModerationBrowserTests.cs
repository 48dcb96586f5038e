/*
 * Follows one track from its first report to its removal, in a single test because each step needs
 * the state left by the one before. The track is reported twice, sign-in is tried with a wrong key
 * and then the right one, and the track is removed from the moderation list. Its page, the search
 * and its file are then checked to be gone. The fixture belongs to this class alone, so the
 * removal does not disturb other tests.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>Reports and moderation in Chromium, on a seeded workshop of their own (they change it).</summary>
public sealed class ModerationBrowserTests : IClassFixture<SeededWorkshop>, IDisposable
{
    private readonly SeededWorkshop _w;
    private readonly ChromeDriver? _driver;

    public ModerationBrowserTests(SeededWorkshop w)
    {
        _w = w;
        if (TestBrowser.SkipReason is null)
            _driver = TestBrowser.Start(Path.GetTempPath());
    }

    public void Dispose() => _driver?.Quit();

    private ChromeDriver Open(string path)
    {
        _driver!.Navigate().GoToUrl(_w.Url + path);
        return _driver;
    }

    [BrowserFact]
    public void A_report_counts_once_a_day_and_moderation_removes_the_track_only_with_the_key()
    {
        // The track must start without reports, or the counts of 0 and 1 below would not hold.
        var track = _w.ByTitle(SeededWorkshop.ChineseTitle);
        var d = Open("/t/" + track.Id);
        Assert.Equal("0", d.FindElement(By.CssSelector("dd.reports")).Text);
        PageWait.Click(d, d.FindElement(By.CssSelector("button.report")));
        Assert.Equal("Thank you, your report is recorded.", d.FindElement(By.CssSelector(".said")).Text);
        Assert.Equal("1", d.FindElement(By.CssSelector("dd.reports")).Text);
        // The second report on the same day gets another message and leaves the count at 1.
        PageWait.Click(d, d.FindElement(By.CssSelector("button.report")));
        Assert.Equal("You have already reported this track today.", d.FindElement(By.CssSelector(".said")).Text);
        Assert.Equal("1", d.FindElement(By.CssSelector("dd.reports")).Text);

        // Without the key: the sign-in form, and a wrong key is refused.
        Open("/moderate");
        Assert.Empty(d.FindElements(By.CssSelector("button.remove")));
        // Type also presses Enter, which submits the form.
        PageWait.Type(d, d.FindElement(By.CssSelector("input[name=key]")), "not-the-key");
        Assert.Equal("The key is not right.", d.FindElement(By.CssSelector(".said")).Text);
        Assert.Empty(d.FindElements(By.CssSelector("button.remove")));

        PageWait.Type(d, d.FindElement(By.CssSelector("input[name=key]")), SeededWorkshop.OperatorSecret);
        var session = d.Manage().Cookies.GetCookieNamed("mw_mod");
        Assert.NotNull(session);
        Assert.True(session.IsHttpOnly);
        Assert.Equal("Strict", session.SameSite);
        Assert.NotNull(session.Expiry);
        // The session cookie must not carry the key itself, in whole or as part of its value.
        Assert.DoesNotContain(d.Manage().Cookies.AllCookies, c => c.Value.Contains(SeededWorkshop.OperatorSecret, StringComparison.Ordinal));
        // An HttpOnly cookie is hidden from document.cookie, so an empty string also means that no
        // other cookie is readable by scripts.
        Assert.Equal("", (string)d.ExecuteScript("return document.cookie")!);

        var firstReported = d.FindElement(By.CssSelector("ul.reported li.row"));
        // The only track reported in this test is expected at the head of the list.
        Assert.Equal(track.Id, firstReported.GetAttribute("data-id"));
        PageWait.Click(d, firstReported.FindElement(By.CssSelector("button.remove")));
        Assert.Equal("The track has been removed.", d.FindElement(By.CssSelector(".said")).Text);
        Assert.Empty(d.FindElements(By.CssSelector($"li.row[data-id='{track.Id}']")));

        Open("/t/" + track.Id);
        Assert.Equal("This track does not exist or has been removed.", d.FindElement(By.CssSelector(".said")).Text);
        Open("/?q=" + Uri.EscapeDataString(SeededWorkshop.ChineseTitle));
        Assert.Empty(d.FindElements(By.CssSelector(".card")));
        using var http = new HttpClient();
        // The file is requested directly, since a track missing from the pages could still be
        // downloadable.
        Assert.Equal(System.Net.HttpStatusCode.NotFound,
            http.GetAsync($"{_w.Url}/files/datas/{track.Id}/{track.Id}.sav").Result.StatusCode);
    }
}
