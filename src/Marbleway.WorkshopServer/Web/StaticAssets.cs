/*
 * Reads three embedded resources into a frozen dictionary when the type is initialized and answers
 * requests for them from memory. WriteAsync only looks the name up in that table, so request text
 * never becomes a resource name. A resource absent from the assembly makes initialization throw
 * instead of giving a 404 later.
 */
using System.Collections.Frozen;

namespace Marbleway.WorkshopServer.Web;

/// <summary>The pages' own style sheet, script and placeholder picture, served from the assembly.</summary>
internal static class StaticAssets
{
    public const string NoIcon = "noicon.svg";

    private static readonly FrozenDictionary<string, (byte[] Bytes, string Type)> Files = Load();

    private static FrozenDictionary<string, (byte[], string)> Load()
    {
        var files = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        var assembly = typeof(StaticAssets).Assembly;
        foreach (var (name, type) in new[] { ("site.css", "text/css; charset=utf-8"), ("site.js", "text/javascript; charset=utf-8"), (NoIcon, "image/svg+xml") })
        {
            using var stream = assembly.GetManifestResourceStream("web/" + name)
                ?? throw new InvalidOperationException($"the page asset {name} is missing from the build");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            files[name] = (copy.ToArray(), type);
        }
        return files.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public static async Task WriteAsync(HttpContext ctx, string name)
    {
        // Names match ordinally, so "Site.css" gets the plain 404 although "site.css" exists.
        if (!Files.TryGetValue(name, out var file))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("not found", ctx.RequestAborted);
            return;
        }
        PageLayout.SecurityHeaders(ctx.Response);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = file.Type;
        // The address carries no version, so a browser may go on using a changed style sheet or
        // script for up to 3600 seconds.
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        ctx.Response.ContentLength = file.Bytes.Length;
        await ctx.Response.Body.WriteAsync(file.Bytes, ctx.RequestAborted);
    }
}
