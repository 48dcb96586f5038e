using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Marbleway.Game.workshop;

/// <summary>A creation record as JSON: written compactly in its fixed key order, read ignoring keys it does not know.</summary>
public static class CreationJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(CreationInfo c)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("name", c.name);
            w.WriteNumber("date_creation", c.date_creation);
            w.WriteString("creator_name", c.creator_name);
            w.WriteNumber("rating", c.rating);
            w.WriteString("creation_id", c.creation_id);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The record under <paramref name="key"/>; null when it is not a JSON object.</summary>
    public static CreationInfo? Read(string key, string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var c = new CreationInfo { creation_id = key };
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": c.name = Text(p.Value); break;
                    case "creator_name": c.creator_name = Text(p.Value); break;
                    case "date_creation": c.date_creation = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var d) ? d : 0; break;
                    case "rating": c.rating = Rating(p.Value); break;
                }
            }
            return c;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";

    private static int Rating(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) return 0;
        if (e.TryGetInt32(out var r)) return r;
        // Out of range or not whole: held at the nearest value a row can show.
        var d = e.GetDouble();
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)Math.Truncate(d);
    }
}
