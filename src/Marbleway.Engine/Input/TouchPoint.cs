using System.Numerics;

namespace Marbleway.Engine;

/// <summary>A finger that an input source reports as down this frame.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
