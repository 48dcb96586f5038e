/*
 * Builds the gate from two drawn shapes, the posts and the banner, and one trigger box that
 * carries the finish component. The shapes come from the BlockShape cache and the banner material
 * from a Lazy, so they are made on the first Build and shared by later gates. Both shapes are
 * built without a collider, so the posts do not stop a ball.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;

namespace Marbleway.Game.content.blocks;

/// <summary>The finish gate: an arch with a chequered banner and a trigger filling its opening.</summary>
public static class FinishGate
{
    public const float Width = 1.6f;
    public const float Height = 1.3f;

    private static readonly Lazy<Material> Banner = new(() =>
    {
        const int cell = 8, cols = 12, rows = 2;
        var tex = new Texture2D(cell * cols, cell * rows) { name = "finish_banner", filterMode = FilterMode.Point };
        var pixels = new Color[tex.width * tex.height];
        // Integer division turns pixels into squares, and the parity of the sum picks the colour:
        // pixel (9, 0) is in square (1, 0), odd and light; pixel (9, 8) is in square (1, 1), even
        // and dark.
        for (var y = 0; y < tex.height; y++)
        for (var x = 0; x < tex.width; x++)
            pixels[y * tex.width + x] = ((x / cell + y / cell) & 1) == 0 ? new Color(0.12f, 0.12f, 0.14f) : new Color(0.97f, 0.97f, 0.95f);
        tex.SetPixels(pixels);
        tex.Apply();
        // The banner's coordinates run in units: 1.5 across and 0.26 high carry the twelve by two squares.
        return new Material(Color.white) { name = "finish_banner", mainTexture = tex, mainTextureScale = new Vector2(1f / 1.5f, 1f / 0.26f), glossiness = 0.1f };
    });

    /// <summary>Builds the gate standing on the ground at <paramref name="position"/>, its opening facing along its +z turned by <paramref name="yawDegrees"/>.</summary>
    public static GameObject Build(Transform? parent, Vector3 position, float yawDegrees = 0f)
    {
        var posts = BlockShape.Get("finish/posts", () =>
        {
            var s = new MeshBuilder();
            foreach (var x in new[] { -Width / 2f, Width / 2f })
            {
                s.AddCylinder(new Vector3(x, 0f, 0f), new Vector3(x, Height + 0.25f, 0f), 0.06f, 16);
                s.AddSphere(new Vector3(x, Height + 0.27f, 0f), 0.08f, 14, 10);
                s.AddFrustum(new Vector3(x, 0f, 0f), new Vector3(x, 0.08f, 0f), 0.16f, 0.1f, 16);
            }
            return BlockShape.From("finish/posts", s, null);
        });
        var banner = BlockShape.Get("finish/banner", () =>
        {
            var s = new MeshBuilder();
            // Comes to 1.5, and y1 - y0 to 0.26, the sizes the banner texture is scaled by. If
            // either changes, mainTextureScale must follow or the squares no longer fit.
            var w = Width - 0.1f;
            const float y0 = 0.98f, y1 = 1.24f, t = 0.02f;
            s.AddQuad(new Vector3(-w / 2f, y0, -t), new Vector3(w / 2f, y0, -t), new Vector3(w / 2f, y1, -t), new Vector3(-w / 2f, y1, -t), -Vector3.UnitZ, worldUv: true);
            s.AddQuad(new Vector3(-w / 2f, y0, t), new Vector3(w / 2f, y0, t), new Vector3(w / 2f, y1, t), new Vector3(-w / 2f, y1, t), Vector3.UnitZ, worldUv: true);
            return BlockShape.From("finish/banner", s, null);
        });
        return SceneNode.Obj("finish_gate").At(position).Do(go => go.transform.localRotation = SweepPath.Level(yawDegrees)).Children(
            BlockKit.Decor("posts", posts, BlockMaterials.Accent(Palette.Accent, 0.5f)),
            BlockKit.Decor("banner", banner, Banner.Value),
            SceneNode.Obj("gate").Layer(LayerMask.IgnoreRaycastLayer).At(0f, Height / 2f, 0f)
                .With<BoxCollider>(b =>
                {
                    b.isTrigger = true;
                    // The width is the clear gap between the posts: 1.6 less a radius of 0.06 on
                    // each side is 1.48. Centred at half the height, the box reaches from the
                    // ground to 1.3.
                    b.size = new Vector3(Width - 0.12f, Height, 0.4f);
                })
                .With<finish>()).Build(parent);
    }
}
