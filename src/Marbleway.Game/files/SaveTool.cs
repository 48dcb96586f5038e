/*
 * Turns the words of a command line into one of two file jobs and returns an exit code for the
 * failures it expects instead of throwing. Run picks the job from the number of words and the
 * first of them. Dump goes from bytes through SaveStream to a record and on through SaveJson to
 * text, while Pack takes the opposite path and touches the output file only once the whole stream
 * is built in memory. Messages about failures go to stderr, so the JSON on stdout can be
 * redirected to a file.
 */
using System.Text.Json;

namespace Marbleway.Game.files;

/// <summary>
/// The command line for inspecting and repairing stored records:
/// <c>save dump FILE</c> prints a ".sav", ".gn" or "data.dat" file as JSON;
/// <c>save pack KIND JSON OUT</c> writes such JSON back as a stream.
/// Exit codes: 0 done, 1 wrong usage or a file that cannot be read or written, 2 a rejected stream or record.
/// </summary>
public static class SaveTool
{
    const string Usage =
        "usage: marbleway save dump FILE\n" +
        "       marbleway save pack KIND JSON OUT   (KIND: construction, machine or store)";

    /// <param name="args">The words after "save".</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Both the command word and the exact word count must match, so "dump a b" falls through
        // to the usage text and exit code 1.
        if (args.Length == 2 && args[0] == "dump")
            return Dump(args[1], stdout, stderr);
        if (args.Length == 4 && args[0] == "pack")
            return Pack(args[1], args[2], args[3], stderr);
        if (args.Length == 1 && args[0] is "help" or "--help" or "-h")
        {
            stdout.WriteLine(Usage);
            return 0;
        }
        stderr.WriteLine(Usage);
        return 1;
    }

    static int Dump(string file, TextWriter stdout, TextWriter stderr)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"marbleway save dump: cannot read {file}: {e.Message}");
            return 1;
        }

        // The stream is parsed twice: first to learn its kind, then by the reader of that kind,
        // which can still reject what the first pass let through.
        if (!SaveStream.TryGetKind(data, out var kind, out var error))
            return Rejected(stderr, file, error);
        object record;
        switch (kind)
        {
            case SaveKind.construction:
                if (!SaveStream.TryReadConstruction(data, out var c, out error))
                    return Rejected(stderr, file, error);
                record = c;
                break;
            case SaveKind.machine:
                if (!SaveStream.TryReadMachine(data, out var m, out error))
                    return Rejected(stderr, file, error);
                record = m;
                break;
            // SaveKind has three values, so this is the store. Having a default also lets the
            // compiler see record as assigned on every path that goes on.
            default:
                if (!SaveStream.TryReadStore(data, out var s, out error))
                    return Rejected(stderr, file, error);
                record = s;
                break;
        }
        // Streamed: a text shared by many members is written out once per member, never held whole.
        using (var output = new TextWriterStream(stdout))
            SaveJson.Write(record, output);
        // The using block has ended by now, so the newline comes after the JSON.
        stdout.WriteLine();
        stdout.Flush();
        return 0;
    }

    static int Rejected(TextWriter stderr, string file, string reason)
    {
        stderr.WriteLine($"marbleway save dump: {file} is rejected: {reason}");
        return 2;
    }

    static int Pack(string kindName, string jsonFile, string outFile, TextWriter stderr)
    {
        SaveKind kind;
        // The match is exact and case-sensitive, so "Store" is refused with code 1 before a file
        // is opened.
        switch (kindName)
        {
            case "construction": kind = SaveKind.construction; break;
            case "machine": kind = SaveKind.machine; break;
            case "store": kind = SaveKind.store; break;
            default:
                stderr.WriteLine($"marbleway save pack: unknown kind '{kindName}' (construction, machine or store)");
                return 1;
        }

        string json;
        try
        {
            json = File.ReadAllText(jsonFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"marbleway save pack: cannot read {jsonFile}: {e.Message}");
            return 1;
        }

        byte[] bytes;
        try
        {
            // The runtime type picks the Write overload. The var arm matches null too, which Write
            // would refuse with an ArgumentNullException, caught below as an ArgumentException.
            bytes = SaveJson.Read(kind, json) switch
            {
                construction c => SaveStream.Write(c),
                machine m => SaveStream.Write(m),
                var s => SaveStream.Write((workshop.GameDataSave)s),
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            // SaveStream.Write throws ArgumentException for a record that breaks RecordRules, so
            // malformed JSON and well-formed JSON with an inconsistent record both end here with
            // code 2.
            stderr.WriteLine($"marbleway save pack: {jsonFile} is not a {kind} record: {OneLine(e.Message)}");
            return 2;
        }

        try
        {
            Marbleway.Engine.AtomicFile.WriteAllBytes(outFile, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"marbleway save pack: cannot write {outFile}: {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Keeps an error message on one line of stderr: "a\r\nb" becomes "a b", since a CR LF pair
    /// counts as one line ending.
    /// </summary>
    static string OneLine(string s) => s.ReplaceLineEndings(" ");
}
