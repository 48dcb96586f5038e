namespace Marbleway.Engine;

/// <summary>
/// Finds the clicks the window's held-button state missed. The window library keeps only the
/// last state of a button per poll, so a press and release inside one poll leave no trace there;
/// a second listener counts every press and release the device makes. Each update compares the
/// two: counts the window has not matched with an edge of its own, for a button it shows up and
/// unchanged, are a missed click, handed on as one tap.
/// <para>
/// The listener reads after the window's poll, so an event it reads is seen by the window in the
/// same update or the next one; a count is only trusted once the window had that chance. A click
/// needs both a press and a release unmatched, and anything left over is dropped after two quiet
/// updates, so one real click never gives two.
/// </para>
/// </summary>
internal sealed class MouseTapRecovery
{
    private const int QuietUpdates = 2;

    private readonly bool[] _held;
    private readonly int[] _presses;
    private readonly int[] _releases;
    private readonly int[] _quiet;

    public MouseTapRecovery(int buttons)
    {
        _held = new bool[buttons];
        _presses = new int[buttons];
        _releases = new int[buttons];
        _quiet = new int[buttons];
    }

    /// <summary>
    /// One poll: <paramref name="held"/> is the window's state now, <paramref name="presses"/>
    /// and <paramref name="releases"/> what the listener read since the last update.
    /// <paramref name="eligible"/> is false while the events may belong to another window (the
    /// pointer is outside ours, or ours lacks focus): they are forgotten. Sets a tap where a
    /// click was missed; leaves other entries of <paramref name="taps"/> as they are.
    /// </summary>
    public void Update(ReadOnlySpan<bool> held, ReadOnlySpan<int> presses, ReadOnlySpan<int> releases, bool eligible, Span<bool> taps)
    {
        for (var b = 0; b < _held.Length; b++)
        {
            var was = _held[b];
            var now = b < held.Length && held[b];
            _held[b] = now;
            var p = b < presses.Length ? Math.Max(0, presses[b]) : 0;
            var r = b < releases.Length ? Math.Max(0, releases[b]) : 0;
            if (!eligible)
            {
                _presses[b] = _releases[b] = _quiet[b] = 0;
                continue;
            }
            var down = now && !was;
            var up = was && !now;
            if (down) _presses[b]--;
            if (up) _releases[b]--;
            // While held, the pair is a release and press again the window missed: nothing to add.
            if (now == was && _presses[b] > 0 && _releases[b] > 0)
            {
                if (!now && b < taps.Length) taps[b] = true;
                _presses[b] = _releases[b] = 0;
            }
            _presses[b] += p;
            _releases[b] += r;
            _quiet[b] = p == 0 && r == 0 && !down && !up ? _quiet[b] + 1 : 0;
            if (_quiet[b] >= QuietUpdates)
            {
                _presses[b] = _releases[b] = 0;
                continue;
            }
            // An edge the listener never reported (its event came while we were not eligible) is no credit.
            _presses[b] = Math.Max(0, _presses[b]);
            _releases[b] = Math.Max(0, _releases[b]);
        }
    }
}
