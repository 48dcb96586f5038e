using System.Diagnostics.CodeAnalysis;
using Marbleway.Game.workshop;

namespace Marbleway.Game.files;

/// <summary>
/// The binary stream of every stored record: tracks (".sav" and workshop files), legacy machines
/// (".gn") and the player's store ("data.dat"). Reading never throws: a stream that is damaged,
/// of another kind or of a shape the game does not write is rejected with a reason.
/// </summary>
public static class SaveStream
{
    /// <summary>The stream of a track.</summary>
    /// <exception cref="ArgumentException">The track has no block list, a null block or a block without a pose.</exception>
    public static byte[] Write(construction c)
    {
        ArgumentNullException.ThrowIfNull(c);
        Refuse(RecordRules.Check(c));
        return NrbfWriter.Write(c, 256 + c.blocks.Count * 128);
    }

    /// <summary>The stream of a legacy machine.</summary>
    /// <exception cref="ArgumentException">An array is missing or the arrays differ in length, or a key is null.</exception>
    public static byte[] Write(machine m)
    {
        ArgumentNullException.ThrowIfNull(m);
        Refuse(RecordRules.Check(m));
        return NrbfWriter.Write(m, 1024 + m.object_tupe.Length * 64);
    }

    /// <summary>The stream of the player's store.</summary>
    /// <exception cref="ArgumentException">A vote in the list is null.</exception>
    public static byte[] Write(GameDataSave s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Refuse(RecordRules.Check(s));
        return NrbfWriter.Write(s, 512 + (s.votes?.Count ?? 0) * 48);
    }

    /// <summary>The track in the stream, or null when the stream is rejected.</summary>
    public static construction? ReadConstruction(byte[] data) =>
        TryReadConstruction(data, out var c, out _) ? c : null;

    public static construction? ReadConstruction(ReadOnlySpan<byte> data) => ReadConstruction(data.ToArray());

    public static machine? ReadMachine(byte[] data) =>
        TryReadMachine(data, out var m, out _) ? m : null;

    public static machine? ReadMachine(ReadOnlySpan<byte> data) => ReadMachine(data.ToArray());

    public static GameDataSave? ReadStore(byte[] data) =>
        TryReadStore(data, out var s, out _) ? s : null;

    public static GameDataSave? ReadStore(ReadOnlySpan<byte> data) => ReadStore(data.ToArray());

    /// <summary>The track in the stream, or false with the reason the stream is rejected.</summary>
    public static bool TryReadConstruction(byte[] data, [NotNullWhen(true)] out construction? result, [NotNullWhen(false)] out string? error) =>
        Try(data, RecordBinder.Construction, out result, out error);

    public static bool TryReadConstruction(ReadOnlySpan<byte> data, [NotNullWhen(true)] out construction? result, [NotNullWhen(false)] out string? error) =>
        TryReadConstruction(data.ToArray(), out result, out error);

    public static bool TryReadMachine(byte[] data, [NotNullWhen(true)] out machine? result, [NotNullWhen(false)] out string? error) =>
        Try(data, RecordBinder.Machine, out result, out error);

    public static bool TryReadMachine(ReadOnlySpan<byte> data, [NotNullWhen(true)] out machine? result, [NotNullWhen(false)] out string? error) =>
        TryReadMachine(data.ToArray(), out result, out error);

    public static bool TryReadStore(byte[] data, [NotNullWhen(true)] out GameDataSave? result, [NotNullWhen(false)] out string? error) =>
        Try(data, RecordBinder.Store, out result, out error);

    public static bool TryReadStore(ReadOnlySpan<byte> data, [NotNullWhen(true)] out GameDataSave? result, [NotNullWhen(false)] out string? error) =>
        TryReadStore(data.ToArray(), out result, out error);

    /// <summary>Which kind of record the stream holds, told by its root object's class.</summary>
    public static bool TryGetKind(byte[] data, out SaveKind kind, [NotNullWhen(false)] out string? error)
    {
        var ok = Try(data, d => (object)RecordBinder.Kind(d), out var k, out error);
        kind = ok ? (SaveKind)k! : default;
        return ok;
    }

    public static bool TryGetKind(ReadOnlySpan<byte> data, out SaveKind kind, [NotNullWhen(false)] out string? error) =>
        TryGetKind(data.ToArray(), out kind, out error);

    /// <summary>Set when a read failed in a way the reader did not foresee; the fuzz checks it stays clear.</summary>
    internal static string? LastUnforeseenFailure;

    static bool Try<T>(byte[] data, Func<byte[], T> read, [NotNullWhen(true)] out T? result, [NotNullWhen(false)] out string? error)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            result = read(data);
            error = null;
            return true;
        }
        catch (StreamRejectedException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Still a rejection for the caller; a reader fault must not take the game down.
            LastUnforeseenFailure = e.ToString();
            error = $"the stream could not be read ({e.GetType().Name})";
        }
        result = null;
        return false;
    }

    static void Refuse(string? error)
    {
        if (error != null)
            throw new ArgumentException(error);
    }
}
