namespace Marbleway.Engine;

/// <summary>The debug log: the console, the context's log file and its in-memory record.</summary>
public static class Debug
{
    /// <summary>Process-wide switch for console echo; tests turn it off to keep output short.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());

    // The context object only names where a line came from.
    public static void Log(object? message, Object? context) => Log(WithContext(message, context));

    public static void LogWarning(object? message, Object? context) => LogWarning(WithContext(message, context));

    public static void LogError(object? message, Object? context) => LogError(WithContext(message, context));

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    private static string WithContext(object? message, Object? context) =>
        context is null ? message?.ToString() ?? "Null" : $"{message?.ToString() ?? "Null"} [{context.name}]";

    private static void Write(LogType type, string text)
    {
        EngineContext.Current?.Log.Write(type, text);
        if (!EchoToConsole) return;
        var line = type == LogType.Log ? text : $"{type}: {text}";
        if (type == LogType.Log) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}
