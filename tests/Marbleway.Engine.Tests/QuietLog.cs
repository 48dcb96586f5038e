using System.Runtime.CompilerServices;

namespace Marbleway.Engine.Tests;

internal static class QuietLog
{
    /// <summary>Log lines stay in each game's log; the test output shows only the tests.</summary>
    [ModuleInitializer]
    internal static void Init() => Debug.EchoToConsole = false;
}
