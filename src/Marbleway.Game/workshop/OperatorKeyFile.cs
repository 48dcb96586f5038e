namespace Marbleway.Game.workshop;

/// <summary>
/// The workshop operator's key, read as the server reads it: the first line of the file, trimmed,
/// and never empty. The key stays in memory only; nothing logs or stores it.
/// </summary>
public static class OperatorKeyFile
{
    public static string Read(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"the workshop key file '{file}' cannot be read: {e.Message}", e);
        }
        var firstLine = text.Split('\n', 2)[0].Trim();
        if (firstLine.Length == 0) throw new ArgumentException($"the workshop key file '{file}' holds no key");
        return firstLine;
    }
}
