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
        // Read as a stream of tokens: a list of thousands of records is parsed on the main thread.
        var bytes = Encoding.UTF8.GetBytes(json);
        var r = new Utf8JsonReader(bytes);
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            var c = new CreationInfo { creation_id = key };
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString();
                if (!r.Read()) return null;
                switch (name)
                {
                    case "name": c.name = Text(ref r); break;
                    case "creator_name": c.creator_name = Text(ref r); break;
                    case "date_creation": c.date_creation = r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var d) ? d : 0; break;
                    case "rating": c.rating = Rating(ref r); break;
                    default: r.Skip(); break;
                }
            }
            return r.TokenType == JsonTokenType.EndObject ? c : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.String) return r.GetString() ?? "";
        r.Skip();
        return "";
    }

    private static int Rating(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number)
        {
            r.Skip();
            return 0;
        }
        if (r.TryGetInt32(out var n)) return n;
        // Out of range or not whole: held at the nearest value a row can show.
        var d = r.GetDouble();
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)Math.Truncate(d);
    }
}
