using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Marbleway.WorkshopServer.Web;

/// <summary>
/// The frame of every page and the headers every page answer carries. Every text a player typed
/// goes through <see cref="Text"/> or <see cref="Attr"/>; nothing else writes player text.
/// </summary>
internal static class PageLayout
{
    // Letters of every script stay as they are; markup characters and quotes are always encoded.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>Only the server's own files; no inline script or style, no framing, forms post only here.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; img-src 'self'; style-src 'self'; script-src 'self'; form-action 'self'; " +
        "frame-ancestors 'none'; base-uri 'none'";

    public static string Text(string? s) => Encoder.Encode(s ?? "");

    public static string Attr(string? s) => Encoder.Encode(s ?? "");

    /// <summary>A path segment or query value inside an href, escaped for the URL and then for the attribute.</summary>
    public static string Url(string s) => Encoder.Encode(Uri.EscapeDataString(s));

    public static void SecurityHeaders(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "same-origin";
        response.Headers["Cross-Origin-Opener-Policy"] = "same-origin";
    }

    /// <summary>Writes a whole page with its status; pages are never cached by shared caches.</summary>
    public static async Task WriteAsync(HttpContext ctx, int status, WebTexts t, string title, string body)
    {
        var sb = new StringBuilder(body.Length + 2048);
        sb.Append("<!DOCTYPE html>\n<html lang=\"").Append(t.Code).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
          .Append("<title>").Append(Text(title)).Append("</title>\n")
          .Append("<link rel=\"stylesheet\" href=\"/static/site.css\">\n")
          .Append("<script src=\"/static/site.js\" defer></script>\n</head>\n<body>\n")
          .Append("<header class=\"bar\"><a class=\"brand\" href=\"/\">").Append(Text(t.SiteTitle)).Append("</a>")
          .Append("<nav class=\"langs\">");
        // Rebuilt from escaped segments, so no request path can turn into a link to another site.
        string path = "/" + string.Join('/', (ctx.Request.Path.Value ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));
        foreach (var lang in WebTexts.All)
        {
            string href = LanguageLink(ctx, path, lang.Code);
            sb.Append(lang == t
                ? $"<span class=\"lang current\" lang=\"{lang.Code}\">{Text(lang.LanguageName)}</span>"
                : $"<a class=\"lang\" lang=\"{lang.Code}\" href=\"{Attr(href)}\">{Text(lang.LanguageName)}</a>");
        }
        sb.Append("</nav></header>\n<main>\n").Append(body).Append("\n</main>\n</body>\n</html>\n");

        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers.Vary = "Accept-Language, Cookie";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    /// <summary>The same page in another language: its query kept, the language replaced.</summary>
    private static string LanguageLink(HttpContext ctx, string path, string code)
    {
        var parts = new List<string>();
        foreach (var (key, values) in ctx.Request.Query)
        {
            if (key is "lang" or "reported" or "removed")
                continue;
            foreach (string? v in values)
                parts.Add(Uri.EscapeDataString(key) + "=" + Uri.EscapeDataString(v ?? ""));
        }
        parts.Add("lang=" + code);
        return path + "?" + string.Join('&', parts);
    }
}
