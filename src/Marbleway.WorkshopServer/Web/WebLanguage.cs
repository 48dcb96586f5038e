/*
 * Maps a request to one of three text sets by trying the query, the cookie and the Accept-Language
 * header in that order. An unknown code counts as absent in each step, so ?lang=de falls through
 * to the cookie instead of failing.
 */
using System.Globalization;

namespace Marbleway.WorkshopServer.Web;

/// <summary>Picks the page language: a switch link (?lang=), then the stored choice, then Accept-Language.</summary>
internal static class WebLanguage
{
    public const string Cookie = "mw_lang";

    public static WebTexts Choose(HttpContext ctx)
    {
        if (ByCode(ctx.Request.Query["lang"].FirstOrDefault()) is { } asked)
        {
            // Stored so that later links need no ?lang=. It adds a response header, so Choose has
            // to run before the body starts.
            ctx.Response.Cookies.Append(Cookie, asked.Code, new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Lax, MaxAge = TimeSpan.FromDays(365), Path = "/", Secure = ctx.Request.IsHttps,
            });
            return asked;
        }
        if (ByCode(ctx.Request.Cookies[Cookie]) is { } stored)
            return stored;
        return FromAcceptLanguage(ctx.Request.Headers.AcceptLanguage.ToString());
    }

    public static WebTexts? ByCode(string? code) => code switch
    {
        "en" => WebTexts.English,
        "ru" => WebTexts.Russian,
        "zh" => WebTexts.Chinese,
        _ => null,
    };

    /// <summary>The known language with the highest weight; English when none is known.</summary>
    public static WebTexts FromAcceptLanguage(string header)
    {
        WebTexts? best = null;
        double bestQ = 0;
        foreach (string part in header.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string[] bits = part.Split(';', StringSplitOptions.TrimEntries);
            double q = 1;
            foreach (string p in bits.Skip(1))
            {
                // An unreadable weight becomes 0, which can't exceed the starting bestQ of 0, so
                // that entry is passed over just like an explicit q=0.
                if (p.StartsWith("q=", StringComparison.OrdinalIgnoreCase) &&
                    !double.TryParse(p[2..], NumberStyles.Float, CultureInfo.InvariantCulture, out q))
                    q = 0;
            }
            string primary = bits[0].Split('-')[0].ToLowerInvariant();
            // The strict comparison lets the earlier entry win a tie. For "de, ru;q=0.8,
            // en-US;q=0.9", de is unknown, ru sets 0.8 and en then wins with 0.9.
            if (ByCode(primary) is { } texts && q > bestQ)
            {
                best = texts;
                bestQ = q;
            }
        }
        return best ?? WebTexts.English;
    }
}
