using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// On the label holder: labels placed in one frame stack instead of covering each other. Each
/// label asks for its rectangle in turn and is moved up above any label already placed there.
/// </summary>
public sealed class ball_label_stack : Behaviour
{
    private readonly List<Rect> _placed = new();
    private int _frame = -1;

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
