using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marbleway.Engine;

/// <summary>
/// A 64-bit digest of everything the cameras that draw to the screen read: their views, the lit
/// draw list with its meshes, poses and materials, the light, the trails and the screen size.
/// Two frames with the same digest draw the same 3D picture, so the smoothing pass can filter
/// last frame's picture again instead of drawing it anew (a still builder view). Zero means
/// "never the same": a camera draws into a texture, or a surface shows one, whose contents the
/// digest cannot see.
/// </summary>
internal static class ViewFingerprint
{
    public static ulong Of(IReadOnlyList<Camera> cameras, IReadOnlyList<DrawItem> items, Light? light, Color ambient, float shadowDistance,
        int width, int height, IReadOnlyList<LineRenderer> lines)
    {
        var h = new Hasher();
        h.Add(width);
        h.Add(height);
        h.Add(cameras.Count);
        foreach (var c in cameras)
        {
            if (c.targetTexture is not null) return 0;
            h.Add(c.worldToCameraMatrix);
            h.Add(c.transform.position);
            h.Add(c.fieldOfView);
            h.Add(c.nearClipPlane);
            h.Add(c.farClipPlane);
            h.Add(c.orthographic ? 1 : 0);
            h.Add(c.orthographicSize);
            h.Add((int)c.clearFlags);
            h.Add(c.backgroundColor);
            h.Add(c.cullingMask);
            if (c.sky is { } sky)
            {
                h.Add(sky.zenith);
                h.Add(sky.horizon);
                h.Add(sky.below);
                h.Add(sky.fogStart);
                h.Add(sky.fogEnd);
            }
            else
            {
                h.Add(-1);
            }
        }
        if (light is null)
        {
            h.Add(-1);
        }
        else
        {
            h.Add(light.direction);
            h.Add(light.color);
            h.Add(light.intensity);
            h.Add((int)light.shadows);
            h.Add(light.shadowStrength);
            h.Add(light.shadowBias);
        }
        h.Add(ambient);
        h.Add(shadowDistance);

        h.Add(items.Count);
        foreach (var r in items)
        {
            var mesh = r.Mesh;
            h.Add(mesh is null ? 0 : RuntimeHelpers.GetHashCode(mesh));
            h.Add(mesh?.Version ?? 0);
            h.Add(mesh?.vertexCount ?? 0);
            h.Add(r.Model);
            h.Add(r.bounds.center);
            h.Add(r.bounds.extents);
            h.Add(r.layer);
            h.Add((r.castShadows ? 1 : 0) | (r.receiveShadows ? 2 : 0));
            var subs = mesh?.subMeshCount ?? 0;
            h.Add(subs);
            for (var s = 0; s < subs; s++)
            {
                var m = r.MaterialFor(s);
                if (m is null)
                {
                    h.Add(-1);
                    continue;
                }
                switch (m.mainTexture)
                {
                    case null: h.Add(0); break;
                    case Texture2D t:
                        h.Add(RuntimeHelpers.GetHashCode(t));
                        h.Add(t.PixelVersion);
                        h.Add((int)t.filterMode);
                        h.Add((int)t.wrapMode);
                        break;
                    default: return 0;
                }
                h.Add(m.color);
                h.Add(m.emissionColor);
                h.Add(m.glossiness);
                h.Add((m.lit ? 1 : 0) | (m.doubleSided ? 2 : 0));
                h.Add(m.mainTextureScale);
                h.Add(m.mainTextureOffset);
            }
        }

        h.Add(lines.Count);
        foreach (var line in lines)
        {
            h.Add(line.isActiveAndEnabled ? 1 : 0);
            h.Add(line.gameObject.layer);
            h.Add(line.Version);
            h.Add(line.positionCount);
            h.Add(line.color);
            h.Add(line.width);
        }
        return h.Value == 0 ? 1 : h.Value;
    }

    private struct Hasher
    {
        private ulong _h;

        public Hasher() => _h = 0xcbf29ce484222325UL;

        public readonly ulong Value => _h;

        public void Add(ulong v)
        {
            // FNV-style step on whole words, with a shift so high bits reach low ones.
            _h = (_h ^ v) * 0x100000001b3UL;
            _h ^= _h >> 29;
        }

        public void Add(int v) => Add((ulong)(uint)v);

        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

        public void Add(Vector2 v)
        {
            Add(v.X);
            Add(v.Y);
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Color c)
        {
            Add(c.r);
            Add(c.g);
            Add(c.b);
            Add(c.a);
        }

        public void Add(Matrix4x4 m)
        {
            Add(new Vector3(m.M11, m.M12, m.M13));
            Add(new Vector3(m.M21, m.M22, m.M23));
            Add(new Vector3(m.M31, m.M32, m.M33));
            Add(new Vector3(m.M41, m.M42, m.M43));
            Add(new Vector3(m.M14, m.M24, m.M34));
            Add(m.M44);
        }
    }
}
