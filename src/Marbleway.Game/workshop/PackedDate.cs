namespace Marbleway.Game.workshop;

/// <summary>
/// A moment in a signed 64-bit value: the low 62 bits are 100-ns ticks since 0001-01-01, the top two
/// bits the kind (00 unspecified, 01 UTC, 10 local — held as its UTC ticks).
/// </summary>
public static class PackedDate
{
    private const ulong KindMask = 0xC000_0000_0000_0000UL;
    private const ulong TicksMask = ~KindMask;
    private const ulong UtcKind = 0x4000_0000_0000_0000UL;
    private const ulong LocalKind = 0x8000_0000_0000_0000UL;

    /// <summary>A UTC moment packed as a local one: bit 63 set, bit 62 clear, the UTC ticks below.</summary>
    public static long FromUtc(DateTime utc) => unchecked((long)(LocalKind | (ulong)utc.ToUniversalTime().Ticks));

    /// <summary>
    /// The moment in <paramref name="zone"/>; false when the ticks lie beyond the calendar.
    /// Unspecified ticks are taken as they are, in no zone.
    /// </summary>
    public static bool TryToLocal(long packed, TimeZoneInfo zone, out DateTime local)
    {
        var bits = unchecked((ulong)packed);
        var ticks = (long)(bits & TicksMask);
        local = default;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        if ((bits & KindMask) == 0)
        {
            local = new DateTime(ticks, DateTimeKind.Unspecified);
            return true;
        }
        // Kind 11 is never written; it reads like a local moment, as the platform's own reader does.
        local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(ticks, DateTimeKind.Utc), zone);
        return true;
    }

    /// <summary>The moment in UTC, for comparing with the present; unspecified ticks count as local to <paramref name="zone"/>.</summary>
    public static bool TryToUtc(long packed, TimeZoneInfo zone, out DateTime utc)
    {
        var bits = unchecked((ulong)packed);
        var ticks = (long)(bits & TicksMask);
        utc = default;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        if ((bits & KindMask) != 0)
        {
            utc = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }
        try
        {
            utc = TimeZoneInfo.ConvertTimeToUtc(new DateTime(ticks, DateTimeKind.Unspecified), zone);
        }
        catch (ArgumentException)
        {
            // A wall-clock time that the zone skips or that falls off the calendar.
            utc = new DateTime(ticks, DateTimeKind.Utc);
        }
        return true;
    }

    public static bool IsUtcKind(long packed) => (unchecked((ulong)packed) & KindMask) == UtcKind;
}
