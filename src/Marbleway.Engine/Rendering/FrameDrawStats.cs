namespace Marbleway.Engine;

/// <summary>The draw cost of one frame in the window: 3D draw calls, triangles and milliseconds spent drawing and presenting.</summary>
public readonly record struct FrameDrawStats(int DrawCalls, long Triangles, double DrawMilliseconds);
