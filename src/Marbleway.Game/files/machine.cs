namespace Marbleway.Game.files;

#pragma warning disable CS8981 // the stored class name is lower case on purpose

/// <summary>
/// One save of the legacy builder. The arrays are parallel: entry i of each describes the same
/// object of the machine, in depth-first order with the machine root first.
/// </summary>
public class machine
{
    public int obj_count;
    public string?[] object_tupe = [];
    public string?[] device_id = [];
    public float[] obj_pos_x = [];
    public float[] obj_pos_y = [];
    public float[] obj_pos_z = [];
    /// <summary>Euler angles in degrees; see <see cref="EulerAngles.ToQuaternion"/>.</summary>
    public float[] obj_rot_x = [];
    public float[] obj_rot_y = [];
    public float[] obj_rot_z = [];
    public int[] chaild_of = [];
    public int custom_buttons_count;
    public CustomButton?[]? buttons;
    public Motor?[] motor = [];
}
