using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A scene light that follows the device's clock.</summary>
public sealed class clock_light : Behaviour
{
    /// <summary>The Euler angles last set.</summary>
    public Vector3 rot;

    /// <summary>The device's local clock; tests set their own.</summary>
    internal Func<DateTime> clock = () => DateTime.Now;

    protected override void Update()
    {
        var now = clock();
        rot = new Vector3(19f, Yaw(now.Hour, now.Minute), rot.Z);
        transform.eulerAngles = rot;
    }

    /// <summary>0 at noon, 30 degrees for each hour away from it either way, plus half a degree a minute.</summary>
    internal static float Yaw(int hour, int minute) => minute * 0.5f + Math.Abs(hour - 12) * 30f;
}
