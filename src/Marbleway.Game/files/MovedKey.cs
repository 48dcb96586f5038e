namespace Marbleway.Game.files;

/// <summary>One keyframe of a moving part.</summary>
public class MovedKey
{
    public int direction;
    public float value;
    public float time;
}
