namespace Marbleway.Game.files;

/// <summary>The keyframes of one moving part of a legacy machine.</summary>
public class Motor
{
    public List<MovedKey>? keys;
}
