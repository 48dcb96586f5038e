namespace Marbleway.Game.files;

/// <summary>A player-made control button of a legacy machine.</summary>
public class CustomButton
{
    public float pos_x;
    public float pos_y;
    public int[]? objs_indexies;
    public int[]? directs;
    public int ico;
}
