/*
 * Works as middleware: HandleAsync matches method and path to one handler, sets the security
 * headers, picks the language, runs the handler and turns an exception into a 503 page. Page
 * handlers build HTML in a StringBuilder and pass it to PageLayout.WriteAsync, while pictures,
 * downloads and redirects fill the response themselves. Posts must pass ReadFormAsync, SameOrigin
 * and a form token check, and end in a redirect when they succeed. One instance has to serve all
 * requests, because the report key, the sessions and the cached list belong to it; a second
 * instance would hash addresses with another key and let them report again.
 */
using System.Globalization;
using System.Text;
using Marbleway.Game.files;
using Marbleway.Game.workshop;
using Marbleway.Workshop.Store;
using ContentDispositionHeaderValue = Microsoft.Net.Http.Headers.ContentDispositionHeaderValue;
using static Marbleway.WorkshopServer.Web.PageLayout;

namespace Marbleway.WorkshopServer.Web;

/// <summary>
/// The workshop in a browser: the gallery (/), a track's page (/t/ID, its picture, its download and
/// its report form) and moderation (/moderate). Server-rendered; every request this does not know
/// goes on to the protocol endpoints.
/// </summary>
internal sealed class WebPages
{
    /// <summary>
    /// Holds the token that the report and sign-in forms repeat in their hidden "form" field. Forms
    /// shown to a signed-in operator carry the session's token instead.
    /// </summary>
    public const string FormCookie = "mw_form";
    /// <summary>
    /// Compared with the declared Content-Length, so a body over 16384 bytes is refused before it
    /// is read.
    /// </summary>
    private const int MaxFormBytes = 16 * 1024;

    private readonly WorkshopCatalog _catalog;
    private readonly ReportStore _reports;
    private readonly OperatorKey _key;
    private readonly ModerationSessions _sessions;
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Serves the gallery only. Code that changes tracks must call Invalidate, as HandleAsync and
    /// RemoveAsync do.
    /// </summary>
    private readonly CreationListCache _list;

    public WebPages(WorkshopStore store, OperatorKey key, ILogger logger, TimeProvider? clock = null)
    {
        _catalog = new WorkshopCatalog(store);
        _reports = new ReportStore(store);
        _key = key;
        // The sessions, the list cache and the day of a report all follow this one clock, so a
        // supplied TimeProvider moves them together.
        _clock = clock ?? TimeProvider.System;
        _sessions = new ModerationSessions(_clock);
        _list = new CreationListCache(_catalog, _clock);
        _logger = logger;
    }

    /// <summary>The middleware: answers the pages, passes everything else on.</summary>
    public async Task HandleAsync(HttpContext ctx, Func<Task> next)
    {
        string path = ctx.Request.Path.Value ?? "";
        string method = ctx.Request.Method;
        // HEAD runs the same handlers as GET, so it gets the same status and headers.
        bool get = HttpMethods.IsGet(method) || HttpMethods.IsHead(method);
        bool post = HttpMethods.IsPost(method);
        // Empty segments are dropped, so "/t//ID/" reaches the same handler as "/t/ID".
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);

        // The switch only selects a delegate; nothing runs until the headers and the language are
        // ready. The test on "/" is needed because "//" also splits into no segments, and that
        // path is passed on instead of showing the gallery.
        Func<WebTexts, Task>? page = (parts, get, post) switch
        {
            ([], true, _) when path == "/" => t => GalleryAsync(ctx, t),
            (["static", var name], true, _) => _ => StaticAssets.WriteAsync(ctx, name),
            (["t", var id], true, _) => t => TrackAsync(ctx, t, id),
            (["t", var id, "icon.jpg"], true, _) => _ => IconAsync(ctx, id),
            (["t", var id, "download"], true, _) => t => DownloadAsync(ctx, t, id),
            (["t", var id, "report"], _, true) => t => ReportAsync(ctx, t, id),
            (["moderate"], true, _) => t => ModerateAsync(ctx, t, null),
            (["moderate", "login"], _, true) => t => LoginAsync(ctx, t),
            (["moderate", "logout"], _, true) => t => LogoutAsync(ctx, t),
            (["moderate", "remove"], _, true) => t => RemoveAsync(ctx, t),
            _ => null,
        };
        if (page is null)
        {
            // Paths under the pages' own prefixes are answered here and never reach the protocol
            // endpoints. POST /t/ID has no handler and gets 404, while DELETE /t/ID gets 405 with
            // the Allow header.
            if (path == "/" || parts is ["t", ..] or ["moderate", ..] or ["static", ..])
            {
                var texts404 = WebLanguage.Choose(ctx);
                if (get || post)
                {
                    await ErrorPageAsync(ctx, texts404, StatusCodes.Status404NotFound, texts404.NotFound);
                    return;
                }
                ctx.Response.Headers.Allow = "GET, HEAD, POST";
                await ErrorPageAsync(ctx, texts404, StatusCodes.Status405MethodNotAllowed, texts404.Error);
                return;
            }
            // The protocol's write happens inside this call, so the list is dropped only
            // afterwards. Dropped earlier, it could be filled again with the old state by a
            // gallery request running at the same time.
            await next();
            // Whatever a write through the protocol did, the gallery reads the list afresh.
            if (!get && (parts is ["db", ..] or ["files", ..]))
                _list.Invalidate();
            return;
        }

        // Set before the handler runs, because downloads, pictures and redirects don't set these
        // headers themselves.
        SecurityHeaders(ctx.Response);
        // Chosen outside the try, since the catch below needs the texts for its error page.
        var texts = WebLanguage.Choose(ctx);
        try
        {
            await page(texts);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The browser went away.
        }
        catch (Exception e)
        {
            // A page never shows what failed inside: the reason goes to the log only.
            _logger.LogError("page {Path} failed: {Error}", path, e.Message);
            // Once the response has started, its status and headers are sent and the log is the
            // only trace of the failure. Before that, Clear discards what the handler prepared,
            // the security headers included, so they are set again.
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                SecurityHeaders(ctx.Response);
                await ErrorPageAsync(ctx, texts, StatusCodes.Status503ServiceUnavailable, texts.Error);
            }
        }
    }

    // ---- gallery ----

    private async Task GalleryAsync(HttpContext ctx, WebTexts t)
    {
        var query = GalleryQuery.From(ctx.Request.Query);
        // The whole list comes from the cache; searching, sorting and paging are then done in
        // memory for each request.
        var snapshot = await _list.GetAsync(ctx.RequestAborted);
        var found = query.Apply(snapshot);
        // Rounds up, and shows one page even when nothing was found. If PageSize were 20, 41
        // tracks would give (41 + 19) / 20 = 3 pages, and 0 tracks would give 0, raised to 1.
        int pages = Math.Max(1, (found.Count + GalleryQuery.PageSize - 1) / GalleryQuery.PageSize);
        // A page past the end shows the last one, so an old link to page 9 of 3 still works after
        // tracks were removed.
        int pageNo = Math.Min(query.Page, pages);
        query = query with { Page = pageNo };

        var sb = new StringBuilder(16 * 1024);
        sb.Append("<form class=\"panel tools\" method=\"get\" action=\"/\" role=\"search\">")
          .Append("<input type=\"hidden\" name=\"sort\" value=\"").Append(query.Sort).Append("\">")
          .Append("<input class=\"search\" type=\"search\" name=\"q\" maxlength=\"").Append(GalleryQuery.MaxSearchLength)
          .Append("\" value=\"").Append(Attr(query.Search)).Append("\" placeholder=\"").Append(Attr(t.SearchLabel))
          .Append("\" aria-label=\"").Append(Attr(t.SearchLabel)).Append("\">")
          .Append("<button class=\"button\" type=\"submit\">").Append(Text(t.SearchButton)).Append("</button>")
          .Append("<span class=\"sorts\">");
        foreach (var (key, label) in new[] { ("date", t.SortDate), ("rating", t.SortRating) })
        {
            // The current order is plain text and the other one a link. The link goes back to page
            // 1, because a page number means nothing once the order changes.
            sb.Append(key == query.Sort
                ? $"<span class=\"sort current\" data-sort=\"{key}\">{Text(label)}</span>"
                : $"<a class=\"sort\" data-sort=\"{key}\" href=\"{Attr(query.Link(sort: key, page: 1))}\">{Text(label)}</a>");
        }
        sb.Append("</span></form>\n");

        // An empty workshop and a search without matches get different messages, so the test looks
        // at the unfiltered snapshot.
        if (found.Count == 0)
            sb.Append("<p class=\"panel notice\">").Append(Text(snapshot.Count == 0 ? t.Empty : t.NothingFound)).Append("</p>");
        else
        {
            sb.Append("<ul class=\"cards\">\n");
            foreach (var c in found.Skip((pageNo - 1) * GalleryQuery.PageSize).Take(GalleryQuery.PageSize))
            {
                string id = Url(c.creation_id);
                sb.Append("<li class=\"card panel\"><a class=\"open\" href=\"/t/").Append(id).Append("\">")
                  .Append("<img src=\"/t/").Append(id).Append("/icon.jpg\" loading=\"lazy\" decoding=\"async\" width=\"500\" height=\"300\" alt=\"\">")
                  .Append("<span class=\"title\">").Append(Text(c.name)).Append("</span></a>")
                  .Append("<span class=\"meta\"><span class=\"nick\">").Append(Text(c.creator_name)).Append("</span>");
                AppendDate(sb, c.date_creation);
                sb.Append("<span class=\"rating\" title=\"").Append(Attr(t.Rating)).Append("\">")
                  .Append(c.rating.ToString(CultureInfo.InvariantCulture)).Append("</span></span></li>\n");
            }
            sb.Append("</ul>\n");
        }
        sb.Append("<nav class=\"pages panel\">");
        // Previous and next links appear only when such a page exists; a single page shows just
        // its number.
        if (pageNo > 1)
            sb.Append("<a class=\"button prev\" rel=\"prev\" href=\"").Append(Attr(query.Link(page: pageNo - 1))).Append("\">").Append(Text(t.PrevPage)).Append("</a>");
        // PageOf is a format string that gets the page as {0} and the page count as {1}. A
        // translation using a higher index would throw here.
        sb.Append("<span class=\"pageno\">").Append(Text(string.Format(CultureInfo.InvariantCulture, t.PageOf, pageNo, pages))).Append("</span>");
        if (pageNo < pages)
            sb.Append("<a class=\"button next\" rel=\"next\" href=\"").Append(Attr(query.Link(page: pageNo + 1))).Append("\">").Append(Text(t.NextPage)).Append("</a>");
        sb.Append("</nav>");
        await WriteAsync(ctx, StatusCodes.Status200OK, t, t.SiteTitle, sb.ToString());
    }

    private static void AppendDate(StringBuilder sb, long packed)
    {
        // A value that can't be converted writes nothing, so callers must stay valid HTML without
        // a date; the track page then has an empty dd.
        if (!PackedDate.TryToUtc(packed, TimeZoneInfo.Utc, out var utc))
            return;
        // The page says UTC; the script turns it into the reader's own time and format.
        sb.Append("<time datetime=\"").Append(utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)).Append("\">")
          .Append(utc.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)).Append("</time>");
    }

    // ---- one track ----

    private async Task TrackAsync(HttpContext ctx, WebTexts t, string id)
    {
        var c = await _catalog.FindAsync(id, ctx.RequestAborted);
        if (c is null)
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status404NotFound, t.NotFound);
            return;
        }
        // The catalogue entry can exist while the track itself can't be read. The page still
        // appears then, with the unreadable text in place of the block count and without the
        // download link and the import hint.
        var track = await _catalog.ReadTrackAsync(id, ctx.RequestAborted);
        int reports = await _reports.CountAsync(id, ctx.RequestAborted);
        // May add a cookie, so it has to come before WriteAsync sends the headers.
        string form = FormToken(ctx);
        string url = Url(id);

        var sb = new StringBuilder(4096);
        sb.Append("<article class=\"track panel\">")
          .Append("<img class=\"picture\" src=\"/t/").Append(url).Append("/icon.jpg\" width=\"500\" height=\"300\" alt=\"").Append(Attr(c.name)).Append("\">")
          .Append("<div class=\"about\"><h1 class=\"title\">").Append(Text(c.name)).Append("</h1><dl>")
          .Append("<dt>").Append(Text(t.Author)).Append("</dt><dd class=\"nick\">").Append(Text(c.creator_name)).Append("</dd>")
          .Append("<dt>").Append(Text(t.Published)).Append("</dt><dd class=\"date\">");
        AppendDate(sb, c.date_creation);
        sb.Append("</dd><dt>").Append(Text(t.Rating)).Append("</dt><dd class=\"rating\">").Append(c.rating.ToString(CultureInfo.InvariantCulture)).Append("</dd>")
          .Append("<dt>").Append(Text(t.Blocks)).Append("</dt><dd class=\"blocks\">")
          .Append(track is { } tr ? tr.Track.blocks.Count.ToString(CultureInfo.InvariantCulture) : Text(t.Unreadable)).Append("</dd>")
          .Append("<dt>").Append(Text(t.Reports)).Append("</dt><dd class=\"reports\">").Append(reports.ToString(CultureInfo.InvariantCulture)).Append("</dd></dl>");
        // ReportAsync redirects here with this value. Only "1" and "0" select a fixed text, so
        // nothing from the query is printed. PageLayout leaves the key out of its language links,
        // so switching the language doesn't repeat the message.
        string? said = ctx.Request.Query["reported"].FirstOrDefault() switch
        {
            "1" => t.Reported,
            "0" => t.AlreadyReported,
            _ => null,
        };
        if (said is not null)
            sb.Append("<p class=\"notice said\">").Append(Text(said)).Append("</p>");
        sb.Append("<div class=\"actions\">");
        if (track is not null)
            sb.Append("<a class=\"button go download\" href=\"/t/").Append(url).Append("/download\" download>").Append(Text(t.Download)).Append("</a>");
        sb.Append("<form method=\"post\" action=\"/t/").Append(url).Append("/report\">")
          .Append("<input type=\"hidden\" name=\"form\" value=\"").Append(Attr(form)).Append("\">")
          .Append("<button class=\"button danger report\" type=\"submit\">").Append(Text(t.Report)).Append("</button></form></div>");
        if (track is not null)
            sb.Append("<p class=\"hint\">").Append(Text(t.ImportHint)).Append("</p>");
        sb.Append("<p><a href=\"/\">").Append(Text(t.AllTracks)).Append("</a></p></div></article>");
        // The title goes in raw because WriteAsync encodes it; encoding it here as well would show
        // entities to the reader.
        await WriteAsync(ctx, StatusCodes.Status200OK, t, c.name + " — " + t.SiteTitle, sb.ToString());
    }

    private async Task IconAsync(HttpContext ctx, string id)
    {
        // An id of the wrong form skips the store and gets the placeholder, with status 200 and
        // the one-hour caching of StaticAssets instead of the five minutes below.
        byte[]? icon = WorkshopCatalog.IsCreationId(id) ? await _catalog.ReadIconAsync(id, ctx.RequestAborted) : null;
        if (icon is null)
        {
            // A missing or damaged picture shows as the placeholder, never as the stored bytes.
            await StaticAssets.WriteAsync(ctx, StaticAssets.NoIcon);
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "image/jpeg";
        ctx.Response.Headers.CacheControl = "public, max-age=300";
        ctx.Response.ContentLength = icon.Length;
        await ctx.Response.Body.WriteAsync(icon, ctx.RequestAborted);
    }

    private async Task DownloadAsync(HttpContext ctx, WebTexts t, string id)
    {
        var c = await _catalog.FindAsync(id, ctx.RequestAborted);
        // Both the catalogue entry and a readable track are required: the entry gives the file
        // name and the track gives the bytes.
        var track = c is null ? null : await _catalog.ReadTrackAsync(id, ctx.RequestAborted);
        if (c is null || track is null)
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status404NotFound, t.NotFound);
            return;
        }
        byte[] bytes = track.Value.Bytes;
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        // A generic type together with the attachment header makes the browser save the bytes
        // instead of displaying them.
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.Headers.ContentDisposition = ContentDisposition(DownloadName(c.name, id));
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    /// <summary>The title as a save name (one folder name the game takes), the id when nothing of it is left.</summary>
    internal static string DownloadName(string title, string id)
    {
        var sb = new StringBuilder();
        // Characters that file systems or the header treat specially become underscores, then dots
        // and spaces are cut from both ends. " A/B: fun. " gives "A_B_ fun", and "..." gives
        // nothing, so the id is used.
        foreach (char ch in title.Trim())
            sb.Append(char.IsControl(ch) || ch is '/' or '\\' or '"' or ':' or '*' or '?' or '<' or '>' or '|' ? '_' : ch);
        string name = sb.ToString().Trim('.', ' ');
        // Counts UTF-16 units of the title alone; the extension is added on top of the 80.
        if (name.Length > 80)
            name = name[..80];
        return (name.Length == 0 ? id : name) + SaveFolders.SaveExtension;
    }

    private static string ContentDisposition(string fileName)
    {
        // An ASCII name for old clients and the exact name, percent-encoded, for the rest.
        var header = new ContentDispositionHeaderValue("attachment");
        header.SetHttpFileName(fileName);
        return header.ToString();
    }

    private async Task ReportAsync(HttpContext ctx, WebTexts t, string id)
    {
        var form = await ReadFormAsync(ctx);
        // The hidden field must equal the cookie that FormToken set. A page of another site can
        // make the browser post here, but can't read that cookie to fill in the field. A missing
        // form, a foreign origin and a wrong token get the same answer.
        if (form is null || !SameOrigin(ctx) || !ModerationSessions.Same(form["form"].FirstOrDefault(), ctx.Request.Cookies[FormCookie]))
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status403Forbidden, t.FormExpired);
            return;
        }
        // Checked before recording, so that reports are not stored under ids the catalogue doesn't
        // have.
        if (await _catalog.FindAsync(id, ctx.RequestAborted) is null)
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status404NotFound, t.NotFound);
            return;
        }
        // Connections without an address share the name "unknown", and so share one report per
        // track and day.
        string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // The UTC date decides what counts as the same day: reports at 23:59 and 00:01 UTC both
        // count.
        bool added = await _reports.AddAsync(id, address, _clock.GetUtcNow().UtcDateTime, ctx.RequestAborted);
        Redirect(ctx, "/t/" + Uri.EscapeDataString(id) + "?reported=" + (added ? "1" : "0"));
    }

    // ---- moderation ----

    private async Task ModerateAsync(HttpContext ctx, WebTexts t, string? message)
    {
        if (!_key.IsConfigured)
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status403Forbidden, t.NoOperatorKey);
            return;
        }
        // Find gives the form token of a live session, or null. Null leads to the sign-in form
        // with status 200, since this is the normal way in.
        string? formToken = _sessions.Find(ctx.Request.Cookies[ModerationSessions.Cookie]);
        if (formToken is null)
        {
            await LoginPageAsync(ctx, t, StatusCodes.Status200OK, message);
            return;
        }
        if (ctx.Request.Query["removed"].FirstOrDefault() == "1")
            message = t.Removed;

        // Read from the catalogue directly, not from the gallery's cache, so a removal shows at
        // once after the redirect.
        var all = await _catalog.ListAsync(ctx.RequestAborted);
        var counts = await _reports.CountAllAsync(ctx.RequestAborted);
        // Starting from the existing tracks leaves out report counts whose track is gone. Most
        // reports come first, and equal counts are ordered by id so that the order doesn't change
        // between loads.
        var reported = all.Where(c => counts.ContainsKey(c.creation_id))
            .OrderByDescending(c => counts[c.creation_id]).ThenBy(c => c.creation_id, StringComparer.Ordinal).ToList();
        // Apply filters and sorts but doesn't page, so Take sets the limit. Reported tracks are
        // left out because the first list has them already.
        var newest = new GalleryQuery("date", "", 1).Apply(all.Where(c => !counts.ContainsKey(c.creation_id)).ToList()).Take(50);

        var sb = new StringBuilder(8192);
        sb.Append("<section class=\"panel moderate\"><h1>").Append(Text(t.Moderation)).Append("</h1>");
        if (message is not null)
            sb.Append("<p class=\"notice said\">").Append(Text(message)).Append("</p>");
        sb.Append("<form method=\"post\" action=\"/moderate/logout\"><input type=\"hidden\" name=\"form\" value=\"").Append(Attr(formToken))
          .Append("\"><button class=\"button\" type=\"submit\">").Append(Text(t.SignOut)).Append("</button></form>");
        sb.Append("<h2>").Append(Text(t.ReportedTracks)).Append("</h2>");
        if (reported.Count == 0)
            sb.Append("<p>").Append(Text(t.NoReports)).Append("</p>");
        AppendModerationRows(sb, t, reported, counts, formToken, "reported");
        sb.Append("<h2>").Append(Text(t.NewestTracks)).Append("</h2>");
        AppendModerationRows(sb, t, newest, counts, formToken, "others");
        sb.Append("</section>");
        await WriteAsync(ctx, StatusCodes.Status200OK, t, t.Moderation + " — " + t.SiteTitle, sb.ToString());
    }

    private static void AppendModerationRows(StringBuilder sb, WebTexts t, IEnumerable<CreationInfo> rows, Dictionary<string, int> counts,
        string formToken, string cls)
    {
        sb.Append("<ul class=\"rows ").Append(cls).Append("\">");
        foreach (var c in rows)
        {
            // Each row is its own form with the session's token and the track's id, which are the
            // two fields RemoveAsync needs. A track missing from counts shows 0.
            sb.Append("<li class=\"row\" data-id=\"").Append(Attr(c.creation_id)).Append("\">")
              .Append("<a class=\"title\" href=\"/t/").Append(Url(c.creation_id)).Append("\">").Append(Text(c.name)).Append("</a> ")
              .Append("<span class=\"nick\">").Append(Text(c.creator_name)).Append("</span> ")
              .Append("<span class=\"reports\" title=\"").Append(Attr(t.Reports)).Append("\">")
              .Append(counts.GetValueOrDefault(c.creation_id).ToString(CultureInfo.InvariantCulture)).Append("</span>")
              .Append("<form method=\"post\" action=\"/moderate/remove\"><input type=\"hidden\" name=\"form\" value=\"").Append(Attr(formToken)).Append("\">")
              .Append("<input type=\"hidden\" name=\"id\" value=\"").Append(Attr(c.creation_id)).Append("\">")
              .Append("<button class=\"button danger remove\" type=\"submit\">").Append(Text(t.Remove)).Append("</button></form></li>");
        }
        sb.Append("</ul>");
    }

    private Task LoginPageAsync(HttpContext ctx, WebTexts t, int status, string? message)
    {
        // No session exists yet, so this form relies on the browser's token. LoginAsync compares
        // the two when the form comes back.
        string form = FormToken(ctx);
        var sb = new StringBuilder(1024);
        sb.Append("<section class=\"panel login\"><h1>").Append(Text(t.Moderation)).Append("</h1>");
        if (message is not null)
            sb.Append("<p class=\"notice said\">").Append(Text(message)).Append("</p>");
        sb.Append("<form method=\"post\" action=\"/moderate/login\"><input type=\"hidden\" name=\"form\" value=\"").Append(Attr(form)).Append("\">")
          .Append("<label>").Append(Text(t.OperatorKey))
          .Append(" <input type=\"password\" name=\"key\" autocomplete=\"off\" required></label> ")
          .Append("<button class=\"button go\" type=\"submit\">").Append(Text(t.SignIn)).Append("</button></form></section>");
        return WriteAsync(ctx, status, t, t.Moderation + " — " + t.SiteTitle, sb.ToString());
    }

    private async Task LoginAsync(HttpContext ctx, WebTexts t)
    {
        var form = await ReadFormAsync(ctx);
        if (form is null || !SameOrigin(ctx) || !ModerationSessions.Same(form["form"].FirstOrDefault(), ctx.Request.Cookies[FormCookie]))
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status403Forbidden, t.FormExpired);
            return;
        }
        if (!_key.IsConfigured)
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status403Forbidden, t.NoOperatorKey);
            return;
        }
        string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Tested before the key is compared, so an address over the limit is refused even with the
        // right key.
        if (_sessions.TooManyFailures(address))
        {
            await LoginPageAsync(ctx, t, StatusCodes.Status429TooManyRequests, t.TooManyTries);
            return;
        }
        string key = form["key"].FirstOrDefault() ?? "";
        // Matches is given the key in the form of an Authorization header value, hence the prefix.
        // A blank key is never compared, yet it counts as a failed try.
        if (key.Trim().Length == 0 || !_key.Matches("Bearer " + key))
        {
            _sessions.Failed(address);
            await LoginPageAsync(ctx, t, StatusCodes.Status403Forbidden, t.WrongKey);
            return;
        }
        var (token, _) = _sessions.Open();
        // The path limits the cookie to moderation requests, and its age equals the session
        // lifetime. Secure follows the request's scheme, because browsers don't keep a Secure
        // cookie set over plain HTTP.
        ctx.Response.Cookies.Append(ModerationSessions.Cookie, token, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/moderate", MaxAge = ModerationSessions.Lifetime, Secure = ctx.Request.IsHttps,
        });
        Redirect(ctx, "/moderate");
    }

    private async Task LogoutAsync(HttpContext ctx, WebTexts t)
    {
        // Null means that SessionFormAsync has already written the answer, so nothing more may be
        // sent.
        if (await SessionFormAsync(ctx, t) is null)
            return;
        _sessions.Close(ctx.Request.Cookies[ModerationSessions.Cookie]);
        // The path must equal the one used at sign-in, or the browser would keep the cookie.
        ctx.Response.Cookies.Delete(ModerationSessions.Cookie, new CookieOptions { Path = "/moderate" });
        Redirect(ctx, "/moderate");
    }

    private async Task RemoveAsync(HttpContext ctx, WebTexts t)
    {
        var form = await SessionFormAsync(ctx, t);
        if (form is null)
            return;
        string id = form["id"].FirstOrDefault() ?? "";
        // The id comes from a hidden field that the client can change, so its form is checked
        // before it is used for a removal.
        if (!WorkshopCatalog.IsCreationId(id))
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status400BadRequest, t.NotFound);
            return;
        }
        await _catalog.RemoveAsync(id, ctx.RequestAborted);
        // This removal goes through the catalogue and not through the protocol endpoints, so the
        // invalidation in HandleAsync doesn't cover it. It must follow the removal, or the old
        // list could be cached again.
        _list.Invalidate();
        _logger.LogInformation("track {Id} removed by the operator", id);
        Redirect(ctx, "/moderate?removed=1");
    }

    /// <summary>The posted form of a signed-in operator with the session's own form token; null after answering otherwise.</summary>
    private async Task<IFormCollection?> SessionFormAsync(HttpContext ctx, WebTexts t)
    {
        var form = await ReadFormAsync(ctx);
        string? formToken = _sessions.Find(ctx.Request.Cookies[ModerationSessions.Cookie]);
        // The session is tested before the form, so an operator whose session has ended gets the
        // sign-in form and not the message about an expired form.
        if (formToken is null)
        {
            await LoginPageAsync(ctx, t, StatusCodes.Status403Forbidden, null);
            return null;
        }
        if (form is null || !SameOrigin(ctx) || !ModerationSessions.Same(form["form"].FirstOrDefault(), formToken))
        {
            await ErrorPageAsync(ctx, t, StatusCodes.Status403Forbidden, t.FormExpired);
            return null;
        }
        return form;
    }

    // ---- helpers ----

    /// <summary>The browser's form token (a cookie only this site can read), made on first need.</summary>
    private static string FormToken(HttpContext ctx)
    {
        // A token of the expected shape is reused, so forms open in several tabs stay valid.
        // NewToken has to produce this shape, at least 40 letters, digits, '-' or '_', or each
        // page would replace the token and spoil the forms already open.
        if (ctx.Request.Cookies[FormCookie] is { Length: >= 40 } existing && existing.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return existing;
        string token = ModerationSessions.NewToken();
        // Without a MaxAge the cookie ends with the browser session. The token is also returned,
        // because the new cookie isn't in the current request.
        ctx.Response.Cookies.Append(FormCookie, token, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/", Secure = ctx.Request.IsHttps,
        });
        return token;
    }

    /// <summary>False when the browser says the form was sent from another site.</summary>
    internal static bool SameOrigin(HttpContext ctx)
    {
        // Clients that don't send this header pass on to the Origin test; "none" stands for a
        // request the user started directly.
        string? fetchSite = ctx.Request.Headers["Sec-Fetch-Site"].FirstOrDefault();
        if (fetchSite is not null && fetchSite is not ("same-origin" or "none"))
            return false;
        string? origin = ctx.Request.Headers.Origin.FirstOrDefault();
        // Scheme, host and port must all agree, so Scheme and Host have to be those the browser
        // sees. A missing Origin passes, but the literal text "null" does not.
        return origin is null || string.Equals(origin, ctx.Request.Scheme + "://" + ctx.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static async Task<IFormCollection?> ReadFormAsync(HttpContext ctx)
    {
        // A body without a declared length, such as a chunked one, is refused as well, since its
        // size can't be checked up front.
        if (!ctx.Request.HasFormContentType || ctx.Request.ContentLength is null or > MaxFormBytes)
            return null;
        try
        {
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // A broken body becomes null, so callers answer 403 instead of the 503 that
            // HandleAsync would give.
            return null;
        }
    }

    private static void Redirect(HttpContext ctx, string location)
    {
        // 303 makes the browser fetch the target with GET, so reloading the result doesn't post
        // the form again. The location is sent as given, so callers escape it themselves.
        ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
        ctx.Response.Headers.Location = location;
        ctx.Response.Headers.CacheControl = "no-store";
    }

    private static Task ErrorPageAsync(HttpContext ctx, WebTexts t, int status, string message)
    {
        // Needed here because the 404 and 405 answers in HandleAsync are written before it sets
        // these headers.
        SecurityHeaders(ctx.Response);
        string body = "<section class=\"panel notice\"><p class=\"said\">" + Text(message) + "</p><p><a href=\"/\">" + Text(t.AllTracks) + "</a></p></section>";
        return WriteAsync(ctx, status, t, t.SiteTitle, body);
    }
}
