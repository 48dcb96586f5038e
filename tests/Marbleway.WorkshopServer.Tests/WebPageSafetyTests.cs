/*
 * Sends raw HTTP requests to one seeded server and checks the answers as a browser would receive
 * them. Hostile titles, pictures and streams go in through the open protocol with Publish, which
 * accepts them, and the tests then look at what the web pages make of them. Get and Post set
 * cookies and origins by hand, so each test decides exactly what a request carries. The server and
 * its tracks are shared by the whole class, so a change made by one test stays visible to the
 * others.
 */
using System.Net;
using System.Text;
using Marbleway.WorkshopServer.Web;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>What every page answer promises, whatever the browser: headers, escaping, checked pictures and streams, form origins.</summary>
public sealed class WebPageSafetyTests(SeededWorkshop w) : IClassFixture<SeededWorkshop>
{
    /// <summary>
    /// Redirects are not followed, so a test can see the 303 itself. The cookie container is off
    /// because it would carry cookies from one request to the next and get in the way of the Cookie
    /// header set by hand.
    /// </summary>
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });

    private async Task<(HttpResponseMessage Response, string Body)> Get(string path, string? cookie = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, w.Url + path);
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        var response = await _http.SendAsync(request);
        return (response, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A null cookie or origin leaves that header out altogether, which is a different case from
    /// sending a wrong value.
    /// </summary>
    private async Task<HttpResponseMessage> Post(string path, string form, string? cookie, string? origin)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, w.Url + path)
        {
            Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        if (origin is not null) request.Headers.Add("Origin", origin);
        return await _http.SendAsync(request);
    }

    /// <summary>A creation published through the protocol, as anyone may, with the given files.</summary>
    private async Task<string> Publish(string title, byte[]? stream, byte[]? icon)
    {
        // X and 19 hex digits make a 20-character id, new for each call, so published tracks do
        // not collide on the shared server.
        string id = "X" + Guid.NewGuid().ToString("N")[..19];
        // Serializing the title supplies its quotes and escapes, so a title full of markup still
        // makes valid JSON. With two dollar signs, only double braces interpolate and single ones
        // are literal.
        string json = $$"""{"name":{{System.Text.Json.JsonSerializer.Serialize(title)}},"date_creation":0,"creator_name":"n","rating":1,"creation_id":""}""";
        Assert.True((await _http.PutAsync($"{w.Url}/db/constructions_users/{id}", new StringContent(json))).IsSuccessStatusCode);
        if (stream is not null)
            Assert.True((await _http.PutAsync($"{w.Url}/files/datas/{id}/{id}.sav", new ByteArrayContent(stream))).IsSuccessStatusCode);
        if (icon is not null)
            Assert.True((await _http.PutAsync($"{w.Url}/files/datas/{id}/{id}.jpg", new ByteArrayContent(icon))).IsSuccessStatusCode);
        return id;
    }

    [Fact]
    public async Task Every_page_carries_a_strict_policy_and_no_inline_script()
    {
        // The paths cover a script in the query, a page number far past the end, an existing and
        // an unknown track, the moderation page and a static file, so error answers must carry the
        // headers as well.
        foreach (string path in new[] { "/", "/?q=%3Cscript%3E&sort=rating&page=99", "/t/" + w.Tracks[0].Id, "/t/nothing-here", "/moderate", "/static/site.css" })
        {
            var (response, body) = await Get(path);
            string csp = response.Headers.GetValues("Content-Security-Policy").Single();
            Assert.Contains("default-src 'none'", csp);
            Assert.Contains("script-src 'self'", csp);
            Assert.DoesNotContain("unsafe", csp);
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Equal("DENY", response.Headers.GetValues("X-Frame-Options").Single());
            Assert.DoesNotContain("<script>", body);
            Assert.DoesNotContain("<script>", body.Replace("&lt;script&gt;", ""));
        }
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/t")).Response.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/t/" + w.Tracks[0].Id + "/other")).Response.StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await _http.DeleteAsync(w.Url + "/")).StatusCode);
    }

    [Fact]
    public async Task Player_text_is_escaped_in_every_place_it_is_shown()
    {
        // The title first tries to close an attribute and a tag, then adds a script and an event
        // handler. Its final &amp; is plain text to the player, so it must come out as &amp;amp;
        // and not pass as already escaped.
        string title = "\"><script>alert(1)</script><a href='x' onmouseover=\"alert(2)\">&amp;";
        string id = await Publish(title, SeededWorkshop.MakeStream(20), SeededWorkshop.MakeIcon(1));
        foreach (string path in new[] { "/?q=" + Uri.EscapeDataString("script"), "/t/" + id })
        {
            var (_, body) = await Get(path);
            Assert.DoesNotContain("<script>alert", body);
            Assert.DoesNotContain("onmouseover=\"", body);
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", body);
            Assert.Contains("&amp;amp;", body);
        }
    }

    /// <summary>
    /// Each row breaks the picture differently. In the segment case the length bytes 1 and 2 mean
    /// 258, while only seven bytes follow them. Cutting the last two bytes takes away the end
    /// marker and leaves the rest intact.
    /// </summary>
    public static TheoryData<string, byte[]> NotJpeg => new()
    {
        { "html", Encoding.UTF8.GetBytes("<html><script>alert(1)</script></html>") },
        { "png", new Engine.Texture2D(4, 4).EncodeToPNG() },
        // A segment running past the end: the decoder would never return.
        { "segment past the end", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "cut short", SeededWorkshop.MakeIcon(3)[..600] },
        { "no end marker", SeededWorkshop.MakeIcon(3)[..^2] },
        { "frame of 60000 x 60000", WithFrameSize(SeededWorkshop.MakeIcon(3), 60000) },
    };

    /// <summary>
    /// Returns a copy whose header claims a square of the given side, leaving the image data alone.
    /// After the marker FF C0 come two length bytes and one precision byte, so height sits at
    /// offsets 5 and 6 and width at 7 and 8, high byte first: 60000 becomes EA 60. The loop bound
    /// keeps offset 8 inside the array.
    /// </summary>
    private static byte[] WithFrameSize(byte[] jpeg, int side)
    {
        var copy = (byte[])jpeg.Clone();
        for (int i = 2; i < copy.Length - 9; i++)
        {
            if (copy[i] == 0xFF && copy[i + 1] == 0xC0)
            {
                copy[i + 5] = (byte)(side >> 8);
                copy[i + 6] = (byte)side;
                copy[i + 7] = (byte)(side >> 8);
                copy[i + 8] = (byte)side;
                return copy;
            }
        }
        throw new InvalidOperationException("no baseline frame");
    }

    [Theory]
    [MemberData(nameof(NotJpeg))]
    public async Task A_picture_that_does_not_decode_as_jpeg_is_never_served(string kind, byte[] bytes)
    {
        string id = await Publish("pic " + kind, SeededWorkshop.MakeStream(20), bytes);
        // The upload itself succeeded, so the check happens when the picture is served: the answer
        // is an SVG in its place.
        var response = await _http.GetAsync($"{w.Url}/t/{id}/icon.jpg");
        Assert.Equal("image/svg+xml", response.Content.Headers.ContentType!.MediaType);
        Assert.NotEqual(bytes, await response.Content.ReadAsByteArrayAsync());

        // A sound picture must still arrive as JPEG; otherwise a server that replaced every
        // picture would pass.
        var good = await _http.GetAsync($"{w.Url}/t/{w.Tracks[2].Id}/icon.jpg");
        Assert.Equal("image/jpeg", good.Content.Headers.ContentType!.MediaType);
        Assert.Equal("nosniff", good.Headers.GetValues("X-Content-Type-Options").Single());
    }

    [Fact]
    public async Task The_download_is_an_attachment_named_after_the_title_and_a_stream_that_does_not_read_is_not_offered()
    {
        var track = w.ByTitle(SeededWorkshop.RussianTitle);
        var response = await _http.GetAsync($"{w.Url}/t/{track.Id}/download");
        var disposition = response.Content.Headers.ContentDisposition!;
        Assert.Equal("attachment", disposition.DispositionType);
        // The extended file name parameter is the one that can carry Cyrillic, and the client has
        // already decoded it here.
        Assert.Equal(SeededWorkshop.RussianTitle + ".sav", disposition.FileNameStar);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(track.Stream, await response.Content.ReadAsByteArrayAsync());

        string broken = await Publish("broken", Encoding.UTF8.GetBytes("not a track at all"), null);
        var (_, page) = await Get("/t/" + broken);
        Assert.Contains("<dd class=\"blocks\">unreadable</dd>", page);
        Assert.DoesNotContain("/download", page);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync($"{w.Url}/t/{broken}/download")).StatusCode);
        // Both slashes turn into underscores while the inner space stays. A title of only dots and
        // spaces leaves nothing usable, so the id names the file.
        Assert.Equal("Loop_ 1_2.sav", WebPages.DownloadName("Loop/ 1\\2", "id"));
        Assert.Equal("id.sav", WebPages.DownloadName(" .. ", "id"));
    }

    [Fact]
    public async Task Forms_sent_from_another_site_or_without_the_form_token_are_refused()
    {
        // The report counts below start from 0, so no other test on this shared server may report
        // this track.
        var track = w.Tracks[9];
        var (page, _) = await Get("/t/" + track.Id);
        // Cutting at the first semicolon drops the cookie's attributes and keeps name=value, ready
        // to send back. The value after the equals sign is also the token that the form field must
        // repeat.
        string cookie = page.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(WebPages.FormCookie + "=", StringComparison.Ordinal)).Split(';')[0];
        string token = cookie[(WebPages.FormCookie.Length + 1)..];
        Assert.Contains("samesite=strict", page.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(WebPages.FormCookie, StringComparison.Ordinal)).ToLowerInvariant());

        // Three refusals, each with one thing wrong: a foreign origin with a matching token, a
        // token without its cookie, and a token that differs from the cookie. The count staying at
        // 0 shows that none was recorded.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post($"/t/{track.Id}/report", "form=" + token, cookie, "http://evil.example")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post($"/t/{track.Id}/report", "form=" + token, null, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post($"/t/{track.Id}/report", "form=other" + token, cookie, null)).StatusCode);
        Assert.Contains("<dd class=\"reports\">0</dd>", (await Get("/t/" + track.Id)).Body);

        // The same cookie and token with the server's own origin pass, so the refusals above were
        // not caused by a bad token.
        Assert.Equal(HttpStatusCode.SeeOther, (await Post($"/t/{track.Id}/report", "form=" + token, cookie, w.Url)).StatusCode);
        Assert.Contains("<dd class=\"reports\">1</dd>", (await Get("/t/" + track.Id)).Body);

        // No session: removing answers the sign-in form and leaves the track.
        var remove = await Post("/moderate/remove", $"form={token}&id={track.Id}", cookie + "; mw_mod=made-up", null);
        Assert.Equal(HttpStatusCode.Forbidden, remove.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Get("/t/" + track.Id)).Response.StatusCode);
    }

    [Fact]
    public async Task Sign_ins_are_limited_per_address_and_the_key_never_comes_back()
    {
        var (page, _) = await Get("/moderate");
        string cookie = page.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(WebPages.FormCookie + "=", StringComparison.Ordinal)).Split(';')[0];
        string form = "form=" + cookie[(WebPages.FormCookie.Length + 1)..];
        for (int i = 0; i < ModerationSessions.MaxFailures; i++)
            Assert.Equal(HttpStatusCode.Forbidden, (await Post("/moderate/login", form + "&key=wrong" + i, cookie, null)).StatusCode);
        // The right key is refused too once the failures are used up, so guessing on cannot reveal
        // a hit. Expecting 429 instead of 403 tells the limit apart from a wrong key.
        var blocked = await Post("/moderate/login", form + "&key=" + SeededWorkshop.OperatorSecret, cookie, null);
        Assert.Equal((HttpStatusCode)429, blocked.StatusCode);
        Assert.DoesNotContain(SeededWorkshop.OperatorSecret, await blocked.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// In the German and Chinese row, de ranks higher but is not offered, so zh wins with 0.5.
    /// Weight beats position, as ru at 0.7 over en at 0.2 shows. An entry with an unreadable weight
    /// loses to a valid one, and English remains when nothing matches.
    /// </summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "", "en" }, { "ru-RU,ru;q=0.9,en;q=0.8", "ru" }, { "de-DE, zh-CN;q=0.5", "zh" }, { "en;q=0.2, ru;q=0.7", "ru" },
        { "fr, de", "en" }, { "zh-TW", "zh" }, { "ru;q=abc, zh", "zh" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_language_is_the_best_known_one_the_browser_asks_for(string header, string code) =>
        Assert.Equal(code, WebLanguage.FromAcceptLanguage(header).Code);
}
