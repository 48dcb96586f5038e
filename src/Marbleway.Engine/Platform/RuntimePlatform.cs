/*
 * Tells Linux, Windows and OSX players apart, numbered 0 to 2.
 */
namespace Marbleway.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}
