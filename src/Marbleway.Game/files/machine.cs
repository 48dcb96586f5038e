namespace Marbleway.Game.files;

#pragma warning disable CS8981 // the stored class name is lower case on purpose

/// <summary>
/// One save of the legacy builder. The arrays are parallel: entry i of each describes the same
/// object of the machine, in depth-first order with the machine root first. Files of older
/// versions may hold arrays shorter or longer than <see cref="object_tupe"/>, and no motor array.
/// </summary>
public class machine
{
    // Each array is an object of its own (never the shared empty array): a stored object has one place.
    public int obj_count;
    public string?[] object_tupe = new string?[0];
    public string?[] device_id = new string?[0];
    public float[] obj_pos_x = new float[0];
    public float[] obj_pos_y = new float[0];
    public float[] obj_pos_z = new float[0];
    /// <summary>Euler angles in degrees; see <see cref="EulerAngles.ToQuaternion"/>.</summary>
    public float[] obj_rot_x = new float[0];
    public float[] obj_rot_y = new float[0];
    public float[] obj_rot_z = new float[0];
    public int[] chaild_of = new int[0];
    public int custom_buttons_count;
    public CustomButton?[]? buttons;
    /// <summary>Null when the file has no motor array.</summary>
    public Motor?[]? motor = new Motor?[0];
}
