/*
 * Picks the blend function for T when the static field is initialised and keeps it for that type,
 * so curves do not repeat the type tests. Null means T cannot be blended, and AnimationCurveTrack
 * then accepts constant interpolation only.
 */
using System.Numerics;

namespace Marbleway.Engine;

/// <summary>Interpolation for the value types curves can hold, found once per type.</summary>
internal static class ValueLerp<T>
{
    public static readonly Func<T, T, float, T>? Lerp = Find();

    private static Func<T, T, float, T>? Find()
    {
        object? f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)Vector2.Lerp,
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)Vector3.Lerp,
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, float, Vector4>)Vector4.Lerp,
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)Quaternion.Slerp,
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)Color.Lerp,
            _ => null,
        };
        // The compiler cannot tell that T is the matched type, so the delegate goes through
        // object; the cast succeeds because the chosen arm has exactly this type, and null passes
        // through.
        return (Func<T, T, float, T>?)f;
    }
}
