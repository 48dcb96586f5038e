/*
 * Tags log lines; Debug echoes Log to stdout, others to stderr.
 */
namespace Marbleway.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
