using Marbleway.Game.workshop;

namespace Marbleway.WorkshopServer.Web;

/// <summary>The gallery's sort, search and page, read from the query string and applied to the list.</summary>
internal sealed record GalleryQuery(string Sort, string Search, int Page)
{
    public const int PageSize = 24;
    public const int MaxSearchLength = 100;

    public static GalleryQuery From(IQueryCollection query)
    {
        string sort = query["sort"].FirstOrDefault() == "rating" ? "rating" : "date";
        string search = (query["q"].FirstOrDefault() ?? "").Trim();
        if (search.Length > MaxSearchLength)
            search = search[..MaxSearchLength];
        int page = int.TryParse(query["page"].FirstOrDefault(), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int p) && p >= 1 ? p : 1;
        return new GalleryQuery(sort, search, page);
    }

    /// <summary>The matching creations of a snapshot, in its order for this sort (a filter keeps the order).</summary>
    public List<CreationInfo> Apply(CreationListCache.Snapshot snapshot)
    {
        var ordered = Sort == "rating" ? snapshot.ByRating : snapshot.ByDate;
        return Search.Length == 0 ? ordered : ordered.Where(Matches).ToList();
    }

    private bool Matches(CreationInfo c) =>
        c.name.Contains(Search, StringComparison.OrdinalIgnoreCase) || c.creator_name.Contains(Search, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The matching creations in order: newest first or best rated first, ties by id. Text matches
    /// ignore case in every script (Cyrillic included); scripts without case match as written.
    /// </summary>
    public List<CreationInfo> Apply(List<CreationInfo> all)
    {
        var found = Search.Length == 0
            ? all
            : all.Where(Matches).ToList();
        if (Sort == "rating")
            found.Sort((a, b) => b.rating != a.rating ? b.rating.CompareTo(a.rating) : string.CompareOrdinal(a.creation_id, b.creation_id));
        else
        {
            var keyed = found.Select(c => (Moment: Moment(c.date_creation), Info: c)).ToList();
            keyed.Sort((a, b) =>
            {
                int byDate = b.Moment.CompareTo(a.Moment);
                return byDate != 0 ? byDate : string.CompareOrdinal(a.Info.creation_id, b.Info.creation_id);
            });
            found = keyed.ConvertAll(k => k.Info);
        }
        return found;
    }

    /// <summary>The moment as UTC ticks; a date beyond the calendar counts as the oldest.</summary>
    public static long Moment(long packed) =>
        PackedDate.TryToUtc(packed, TimeZoneInfo.Utc, out var utc) ? utc.Ticks : long.MinValue;

    /// <summary>A link to this gallery view with some parts changed.</summary>
    public string Link(string? sort = null, int? page = null)
    {
        var parts = new List<string> { "sort=" + (sort ?? Sort) };
        if (Search.Length > 0)
            parts.Add("q=" + Uri.EscapeDataString(Search));
        int p = page ?? Page;
        if (p > 1)
            parts.Add("page=" + p.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return "/?" + string.Join('&', parts);
    }
}
