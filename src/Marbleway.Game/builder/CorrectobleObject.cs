using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>A block selected for correcting, with the pose it had when it was selected.</summary>
public sealed class CorrectobleObject
{
    public GameObject obj;

    public Vector3 start_pos;

    public Quaternion start_rot;

    public CorrectobleObject(GameObject o)
    {
        obj = o;
        start_pos = o.transform.position;
        start_rot = o.transform.rotation;
    }

    /// <summary>Back to the recorded pose: position first, then rotation.</summary>
    public void CanselCorrect()
    {
        obj.transform.position = start_pos;
        obj.transform.rotation = start_rot;
    }
}
