namespace Marbleway.Engine;

/// <summary>Facts about this machine and installation.</summary>
public static class SystemInfo
{
    /// <summary>A stable, non-reversible id of this installation (64 lower-case hex digits).</summary>
    public static string deviceUniqueIdentifier => EngineContext.Require().Platform.DeviceId;

    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;
}
