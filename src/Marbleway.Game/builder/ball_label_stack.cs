using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// On the label holder: labels placed in one frame stack instead of covering each other. Each
/// label asks for its rectangle in turn and is moved up above any label already placed there.
/// It also shares out the labels' occlusion rays: each ray costs a physics query, so a track of
/// many balls tests at most <see cref="RaysPerFrame"/> labels a frame, each in its turn.
/// </summary>
public sealed class ball_label_stack : Behaviour
{
    /// <summary>Occlusion rays a frame for all labels together; fewer labels than this are tested every frame.</summary>
    public const int RaysPerFrame = 16;

    private readonly List<Rect> _placed = new();
    private int _frame = -1;
    private int _rayFrame = -1;
    private int _rays;
    private int _asks;
    private int _period = 1;

    /// <summary>
    /// True when a label last tested at <paramref name="lastTested"/> (a frame count) should cast
    /// its occlusion ray now. Labels are spaced so each is tested about once every
    /// labels / <see cref="RaysPerFrame"/> frames.
    /// </summary>
    public bool RayTurn(int lastTested)
    {
        var frame = Time.frameCount;
        if (_rayFrame != frame)
        {
            // Last frame's askers set the spacing; a change in their number settles within a frame.
            _period = Math.Max(1, (_asks + RaysPerFrame - 1) / RaysPerFrame);
            _rayFrame = frame;
            _rays = 0;
            _asks = 0;
        }
        _asks++;
        if (frame - lastTested < _period || _rays >= RaysPerFrame) return false;
        _rays++;
        return true;
    }

    /// <summary>Moves <paramref name="rect"/> (holder units) up until it overlaps no label placed before it in this frame.</summary>
    public Rect Place(Rect rect)
    {
        if (_frame != Time.frameCount)
        {
            _frame = Time.frameCount;
            _placed.Clear();
        }
        for (var guard = 0; guard < 32; guard++)
        {
            var moved = false;
            foreach (var other in _placed)
            {
                if (!rect.Overlaps(other)) continue;
                rect = new Rect(rect.x, other.yMax + 1f, rect.width, rect.height);
                moved = true;
            }
            if (!moved) break;
        }
        _placed.Add(rect);
        return rect;
    }
}
