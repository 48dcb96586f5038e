using System.Text.Json;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer;

/// <summary>
/// Who may write what: anyone may create; replacing or removing what exists needs the operator key,
/// except a vote, which moves a "rating" by at most 2.
/// </summary>
public static class WriteRules
{
    public const int MaxRatingStep = 2;

    public const string NeedsOperator = "overwriting or removing existing data needs the operator key";

    public static string? Check(WriteCheck write, bool isOperator)
    {
        if (isOperator || write.IsEmpty)
            return null;
        if (write.Path.Name == "rating" && !write.ReplacesAncestorValue)
        {
            if (TryInteger(write.CurrentJson, out long before) && TryInteger(write.NewJson, out long after))
                return Math.Abs(after - before) <= MaxRatingStep ? null : $"a rating may change by at most {MaxRatingStep} per request";
            return "a rating may only be changed from one integer to another";
        }
        return NeedsOperator;
    }

    public static string? CheckFileWrite(bool exists, bool isOperator) =>
        exists && !isOperator ? NeedsOperator : null;

    public static string? CheckFileDelete(long count, bool isOperator) =>
        count > 0 && !isOperator ? NeedsOperator : null;

    private static bool TryInteger(string json, out long value)
    {
        value = 0;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Number && doc.RootElement.TryGetInt64(out value);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
