using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer.Web;

/// <summary>
/// Reports of tracks, kept in the workshop's own tree under "reports/TRACK/DAY-WHO": one record per
/// address, track and UTC day. WHO is a keyed hash of the address, so the tree never holds an
/// address; the key lives only in this process, so after a restart an address may report once more
/// that day.
/// </summary>
internal sealed class ReportStore(WorkshopStore store)
{
    public const string Root = "reports";

    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    /// <summary>Records a report; false when this address has reported this track today already.</summary>
    public async Task<bool> AddAsync(string trackId, string address, DateTime utcNow, CancellationToken ct)
    {
        string day = utcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        string who = Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(day + "|" + trackId + "|" + address)))[..24];
        var path = WorkshopCatalog.Parse($"{Root}/{trackId}/d{day}-{who}");
        var result = await store.WriteAsync([new TreeWrite(path, "1")],
            c => c.CurrentValue is null && !c.HasValueBelow ? null : "already reported", null, ct);
        return result.Status == StoreWriteStatus.Done;
    }

    public async Task<int> CountAsync(string trackId, CancellationToken ct) =>
        CountMembers(await store.ReadJsonAsync(WorkshopCatalog.Parse($"{Root}/{trackId}"), ct));

    /// <summary>Every reported track with its number of reports.</summary>
    public async Task<Dictionary<string, int>> CountAllAsync(CancellationToken ct)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(await store.ReadJsonAsync(WorkshopCatalog.Parse(Root), ct));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            return counts;
        foreach (var track in doc.RootElement.EnumerateObject())
        {
            int n = track.Value.ValueKind == JsonValueKind.Object ? track.Value.EnumerateObject().Count() : 0;
            if (n > 0)
                counts[track.Name] = n;
        }
        return counts;
    }

    private static int CountMembers(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.EnumerateObject().Count() : 0;
    }
}
