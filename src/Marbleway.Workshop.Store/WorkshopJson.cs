using System.Text;
using System.Text.Json;

namespace Marbleway.Workshop.Store;

/// <summary>
/// The one JSON reader for bodies: at most <see cref="WorkshopLimits.MaxJsonBytes"/>, no duplicate
/// keys at any depth, and every text and key valid Unicode (a lone surrogate escape such as "\ud800"
/// is refused here rather than failing later as it is stored).
/// </summary>
public static class WorkshopJson
{
    private const string LoneSurrogate = "body holds a text that is not valid Unicode (a lone surrogate)";

    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = WorkshopLimits.MaxDepth + 2,
        AllowDuplicateProperties = false,
    };

    /// <summary>Parses a body; throws <see cref="WorkshopInputException"/> when it is not acceptable JSON.</summary>
    public static JsonDocument Parse(string json)
    {
        if (Encoding.UTF8.GetByteCount(json) > WorkshopLimits.MaxJsonBytes)
            throw new WorkshopInputException($"JSON body is larger than {WorkshopLimits.MaxJsonBytes} bytes");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new WorkshopInputException("body is not valid JSON: " + e.Message);
        }
        catch (InvalidOperationException)
        {
            // The duplicate-key check reads every key as it parses.
            throw new WorkshopInputException(LoneSurrogate);
        }
        try
        {
            CheckText(doc.RootElement);
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    private static void CheckText(JsonElement value)
    {
        try
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in value.EnumerateObject())
                    {
                        _ = member.Name;
                        CheckText(member.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in value.EnumerateArray())
                        CheckText(item);
                    break;
                case JsonValueKind.String:
                    _ = value.GetString();
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            throw new WorkshopInputException(LoneSurrogate);
        }
    }
}
