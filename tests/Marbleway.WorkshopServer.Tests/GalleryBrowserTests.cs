/*
 * Drives the gallery pages in a real browser and compares what they show with the tracks held by
 * the seeded fixture. The fixture is shared by the tests of the class, while xUnit builds a new
 * instance for each test, so each has its own browser and download folder. A test opens a path,
 * acts through PageWait wherever the action loads another page, and then reads the new page.
 * Elements found before such an action are stale after it and have to be looked up again.
 */
using System.Globalization;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>The gallery and a track's page as a player sees them in Chromium, on a store of 30 real tracks.</summary>
public sealed class GalleryBrowserTests : IClassFixture<SeededWorkshop>, IDisposable
{
    private readonly SeededWorkshop _w;
    private readonly string _downloads = Path.Combine(Path.GetTempPath(), "mw-dl-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null where no browser can be started; the tests carry BrowserFact and are skipped on the
    /// same condition, so the helpers use it without a check.
    /// </summary>
    private readonly ChromeDriver? _driver;

    public GalleryBrowserTests(SeededWorkshop w)
    {
        _w = w;
        Directory.CreateDirectory(_downloads);
        if (TestBrowser.SkipReason is null)
            _driver = TestBrowser.Start(_downloads);
    }

    /// <summary>
    /// The browser quits first, since it may still hold files in the download folder; a folder that
    /// cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _driver?.Quit();
        try { Directory.Delete(_downloads, true); } catch (IOException) { }
    }

    private ChromeDriver Open(string path)
    {
        _driver!.Navigate().GoToUrl(_w.Url + path);
        return _driver;
    }

    /// <summary>
    /// Titles come in page order, so comparing this list also checks the sorting.
    /// </summary>
    private List<string> CardTitles() => _driver!.FindElements(By.CssSelector(".card .title")).Select(e => e.Text).ToList();

    [BrowserFact]
    public void The_gallery_shows_24_cards_and_the_rest_on_a_second_page()
    {
        var d = Open("/");
        Assert.Equal(24, d.FindElements(By.CssSelector(".card")).Count);
        Assert.All(d.FindElements(By.CssSelector(".card img")), img => Assert.Equal("lazy", img.GetAttribute("loading")));
        var first = CardTitles();
        PageWait.Click(d, d.FindElement(By.CssSelector("a.next")));
        var second = CardTitles();
        // The second page holds the remainder: a store of 30 tracks leaves 6.
        Assert.Equal(SeededWorkshop.Count - 24, second.Count);
        // Titles stand for tracks here, so this check needs the seeded titles to differ from each
        // other.
        Assert.Empty(first.Intersect(second));
        Assert.Empty(d.FindElements(By.CssSelector("a.next")));
        PageWait.Click(d, d.FindElement(By.CssSelector("a.prev")));
        Assert.Equal(first, CardTitles());
    }

    [BrowserFact]
    public void Both_sorts_order_the_cards()
    {
        var d = Open("/");
        PageWait.Click(d, d.FindElement(By.CssSelector("a.sort[data-sort=rating]")));
        // OrderByDescending keeps equal ratings in list order, so tracks with the same rating
        // would be expected in the order of the fixture's list.
        var byRating = _w.Tracks.OrderByDescending(t => t.Rating).Take(24).ToList();
        Assert.Equal(byRating.Select(t => t.Title), CardTitles());
        Assert.Equal(byRating.Select(t => t.Rating.ToString(CultureInfo.InvariantCulture)),
            d.FindElements(By.CssSelector(".card .rating")).Select(e => e.Text));

        PageWait.Click(d, d.FindElement(By.CssSelector("a.sort[data-sort=date]")));
        // The mask keeps the low 62 bits of the date. Without it the top two bits would outweigh
        // the rest and change the expected order.
        Assert.Equal(_w.Tracks.OrderByDescending(t => t.Date & 0x3FFF_FFFF_FFFF_FFFF).Take(24).Select(t => t.Title), CardTitles());
    }

    [BrowserFact]
    public void The_search_finds_Russian_and_Chinese_titles_whatever_the_case()
    {
        // The typed words differ in case from ordinary titles, lower in one and upper in the
        // other; Chinese has no case and checks plain matching. Each search must give exactly one
        // card.
        foreach (var (typed, title) in new[] { ("серпантин", SeededWorkshop.RussianTitle), ("ГОРНЫЙ", SeededWorkshop.RussianTitle), ("长城", SeededWorkshop.ChineseTitle) })
        {
            var d = Open("/");
            var box = d.FindElement(By.CssSelector("input[name=q]"));
            PageWait.Type(d, box, typed);
            Assert.Equal([title], CardTitles());
        }
        // The search covers nicks too: a lower-case query must find the tracks whose nick starts
        // with the capitalised form. The count compares only if the matches fit on one page.
        Open("/?q=" + Uri.EscapeDataString("оля1"));
        Assert.Equal(_w.Tracks.Where(t => t.Nick.StartsWith("Оля1", StringComparison.Ordinal)).Count(), CardTitles().Count);
    }

    [BrowserFact]
    public void A_track_page_shows_its_picture_and_block_count_and_downloads_the_exact_bytes()
    {
        var track = _w.Tracks[5];
        var d = Open("/");
        PageWait.Type(d, d.FindElement(By.CssSelector("input[name=q]")), track.Title);
        PageWait.Click(d, d.FindElement(By.CssSelector(".card a.open")));
        Assert.EndsWith("/t/" + track.Id, d.Url);
        Assert.Equal(track.Title, d.FindElement(By.CssSelector("h1.title")).Text);
        Assert.Equal(track.Blocks.ToString(CultureInfo.InvariantCulture), d.FindElement(By.CssSelector("dd.blocks")).Text);
        Assert.Equal(track.Nick, d.FindElement(By.CssSelector("dd.nick")).Text);

        var picture = d.FindElement(By.CssSelector("img.picture"));
        // naturalWidth is the width of the decoded picture, and 0 if it failed to load. The driver
        // returns whole numbers as long, hence 500L.
        Assert.Equal(500L, d.ExecuteScript("return arguments[0].naturalWidth", picture));
        using var http = new HttpClient();
        Assert.Equal(track.Icon, http.GetByteArrayAsync(picture.GetAttribute("src")).Result);

        // A download leaves the page in place, so PageWait would time out here; a plain click is
        // followed by polling for the file.
        d.FindElement(By.CssSelector("a.download")).Click();
        string file = Path.Combine(_downloads, track.Title + ".sav");
        var until = DateTime.UtcNow.AddSeconds(15);
        // Chrome saves under a temporary name and renames at the end, so the final name appears
        // only when the download is complete.
        while (!File.Exists(file) && DateTime.UtcNow < until)
            Thread.Sleep(100);
        Assert.True(File.Exists(file), "the browser saved no " + file + "; it has: " + string.Join(", ", Directory.GetFiles(_downloads)));
        Assert.Equal(track.Stream, File.ReadAllBytes(file));
    }

    [BrowserFact]
    public void A_title_made_of_markup_shows_as_text_and_runs_nothing()
    {
        var d = Open("/?q=" + Uri.EscapeDataString("onerror"));
        Assert.Equal([SeededWorkshop.MarkupTitle], CardTitles());
        // Such an element would exist if the browser had parsed the title as markup.
        Assert.Empty(d.FindElements(By.CssSelector("img[src='x']")));
        PageWait.Click(d, d.FindElement(By.CssSelector(".card a.open")));
        Assert.Equal(SeededWorkshop.MarkupTitle, d.FindElement(By.CssSelector("h1.title")).Text);
        Assert.Equal(SeededWorkshop.MarkupTitle + " — Marbleway workshop", d.Title);
        Assert.Empty(d.FindElements(By.CssSelector("img[src='x']")));
        // Switching to an alert throws when none is open, so the exception is the proof that no
        // script raised one.
        Assert.Throws<NoAlertPresentException>(() => d.SwitchTo().Alert());
    }

    [BrowserFact]
    public void The_language_follows_the_browser_and_the_switch()
    {
        var d = Open("/");
        Assert.Equal("en", d.FindElement(By.TagName("html")).GetAttribute("lang"));
        PageWait.Click(d, d.FindElement(By.CssSelector("a.lang[lang=ru]")));
        Assert.Equal("Лучшие", d.FindElement(By.CssSelector("a.sort[data-sort=rating]")).Text);
        // The address names no language, so the Russian page shows that the choice is remembered
        // between requests.
        Open("/");
        Assert.Equal("ru", d.FindElement(By.TagName("html")).GetAttribute("lang"));
        PageWait.Click(d, d.FindElement(By.CssSelector("a.lang[lang=zh]")));
        Assert.Equal("最高评分", d.FindElement(By.CssSelector("a.sort[data-sort=rating]")).Text);
        PageWait.Click(d, d.FindElement(By.CssSelector("a.lang[lang=en]")));
    }

    [BrowserFact]
    public void On_a_phone_the_cards_fit_the_screen_in_one_column()
    {
        var d = Open("/");
        // The size is set after the first load, and the page is then opened again so that it is
        // laid out at the new width from the start.
        d.Manage().Window.Size = new System.Drawing.Size(360, 740);
        Open("/");
        long viewport = (long)d.ExecuteScript("return document.documentElement.clientWidth")!;
        long page = (long)d.ExecuteScript("return document.documentElement.scrollWidth")!;
        // scrollWidth grows past clientWidth as soon as any content sticks out sideways.
        Assert.True(page <= viewport, $"the page is {page} px wide on a {viewport} px screen");
        var cards = d.FindElements(By.CssSelector(".card")).Take(2).ToList();
        // Cards side by side in a row would share the same Y.
        Assert.True(cards[1].Location.Y > cards[0].Location.Y, "cards stand one above the other");
    }
}
