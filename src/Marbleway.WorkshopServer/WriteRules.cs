using System.Text.Json;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer;

/// <summary>
/// Who may write what: anyone may create a value where nothing is (but not add to a record that is
/// already there); replacing or removing what exists needs the operator key, except a vote, which
/// moves a "rating" by at most 2. Ratings stay within Int32, the type the game reads.
/// </summary>
public static class WriteRules
{
    public const int MaxRatingStep = 2;

    public const string RatingName = "rating";

    public const string NeedsOperator = "overwriting or removing existing data needs the operator key";

    public const string RecordIsClosed = "a record that is already there gains no fields without the operator key";

    public static string? Check(WriteCheck write, bool isOperator)
    {
        if (isOperator)
            return null;
        if (write.Path.Name == RatingName && !write.ReplacesAncestorValue && !write.IsEmpty)
        {
            if (write.HasValueBelow || !TryInteger(write.CurrentValue, out long before) || !TryInteger(write.NewJson, out long after))
                return "a rating may only be changed from one integer to another";
            if (Int128.Abs((Int128)after - before) > MaxRatingStep)
                return $"a rating may change by at most {MaxRatingStep} per request";
            return after is < int.MinValue or > int.MaxValue ? "a rating must stay within -2147483648 and 2147483647" : null;
        }
        if (!write.IsEmpty)
            return NeedsOperator;
        if (write.InsideExistingRecord)
            return RecordIsClosed;
        return RatingsInRange(write.Path.Name, write.NewJson) ? null : "a rating must be an integer within -2147483648 and 2147483647";
    }

    public static string? CheckFileWrite(bool exists, bool isOperator) =>
        exists && !isOperator ? NeedsOperator : null;

    public static string? CheckFileDelete(bool exists, bool isOperator) =>
        exists && !isOperator ? NeedsOperator : null;

    /// <summary>Whether every number named "rating" in a new value (the value itself included) is an Int32.</summary>
    private static bool RatingsInRange(string name, string json)
    {
        if (!json.Contains(RatingName, StringComparison.Ordinal) && name != RatingName)
            return true;
        using var doc = JsonDocument.Parse(json);
        return InRange(name, doc.RootElement);

        static bool InRange(string name, JsonElement value)
        {
            if (value.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in value.EnumerateObject())
                {
                    if (!InRange(member.Name, member.Value))
                        return false;
                }
                return true;
            }
            return name != RatingName || value.ValueKind != JsonValueKind.Number || value.TryGetInt32(out _);
        }
    }

    private static bool TryInteger(string? json, out long value)
    {
        value = 0;
        if (json is null)
            return false;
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
