using System.Globalization;

namespace Marbleway.Game.files;

/// <summary>
/// Names the place of a value in a record for a rejection message ("block {0}", "key {1} of motor {0}"),
/// formatted only when a stream is rejected, so that reading a valid stream builds no messages.
/// </summary>
internal readonly struct What(string format, int a = 0, int b = 0)
{
    public static implicit operator What(string text) => new(text);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, format, a, b);
}
