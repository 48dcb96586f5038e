/*
 * Builds ball templates that differ in radius, mass, material and sort index. Each public method
 * hands its values to Ball, which puts the node from Body under a block root in the balls
 * category. Materials are made on first use and meshes are cached by radius, so copies share both,
 * while every ball gets its own collider, rigidbody and audio source.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// The balls. The block's top object sits on the attachment point; its child "ball", raised by
/// the radius so it rests on the floor, is the rolling body.
/// </summary>
public static class Balls
{
    /// <summary>
    /// Rolling speed is spin times radius, so Body's limit of 100 rad/s lets this ball roll without
    /// slipping up to 8 units a second, and the big one up to 18.
    /// </summary>
    public const float GlassRadius = 0.08f;
    public const float SteelRadius = 0.10f;
    public const float WoodRadius = 0.12f;
    public const float BigRadius = 0.18f;

    // Steel is heavy, wood light, glass in between.
    public static GameObject Glass() => Ball("ball_glass", 310, GlassRadius, 1f, GlassMaterial.Value);

    public static GameObject Steel() => Ball("ball_steel", 320, SteelRadius, 2.5f, SteelMaterial.Value);

    public static GameObject Wood() => Ball("ball_wood", 330, WoodRadius, 0.5f, WoodMaterial.Value);

    /// <summary>
    /// Has about 5.8 times the steel ball's volume (0.18³ against 0.10³) yet less mass, so steel
    /// still outweighs it in a collision.
    /// </summary>
    public static GameObject Big() => Ball("ball_big", 340, BigRadius, 2f, BigMaterial.Value);

    private static readonly Lazy<Material> GlassMaterial = new(() => new Material(Palette.Balls[0]) { name = "ball_glass", glossiness = 0.95f });
    private static readonly Lazy<Material> SteelMaterial = new(() => new Material(Palette.Balls[4]) { name = "ball_steel", glossiness = 0.9f });
    private static readonly Lazy<Material> BigMaterial = new(() => new Material(Palette.Balls[3]) { name = "ball_big", glossiness = 0.6f });

    private static readonly Lazy<Material> WoodMaterial = new(() => new Material(Palette.Balls[1])
    {
        name = "ball_wood",
        mainTexture = WoodGrain.Make(Color.white, new Color(0.78f, 0.7f, 0.62f), 64, 4, 5),
        glossiness = 0.2f,
    });

    /// <summary>The rolling body alone: a kinematic sphere with the ball's components, tagged "ball".</summary>
    internal static SceneNode Body(float radius, float mass, Material material) =>
        SceneNode.Obj("ball").Tag("ball").At(0f, radius, 0f)
            .With<MeshFilter>(f => f.sharedMesh = BlockShape.Get($"ball/{radius}", () =>
            {
                // The cache key holds only the radius, so anything else that shapes this mesh must
                // stay constant or join the key. No collider sketch is passed because the
                // SphereCollider handles contact.
                var s = new MeshBuilder();
                s.AddSphere(Vector3.Zero, radius, 28, 18);
                return BlockShape.From($"ball/{radius}", s, null);
            }).Mesh)
            .With<MeshRenderer>(r => r.sharedMaterial = material)
            .With<SphereCollider>(c => c.radius = radius)
            .With<Rigidbody>(b =>
            {
                b.mass = mass;
                // Contacts and gravity do not move a kinematic body, so the ball stays where it is
                // placed until this is cleared.
                b.isKinematic = true;
                // A glass ball is only 0.16 across and chute colliders are open surfaces without
                // thickness, so a fast ball could skip through one between steps.
                b.collisionDetectionMode = CollisionDetectionMode.Continuous;
                // Free enough spin to roll at track speeds.
                b.maxAngularVelocity = 100f;
            })
            .With<AudioSource>(a =>
            {
                a.playOnAwake = false;
                a.loop = true;
                a.clip = SoundBank.WoodRoll;
                a.volume = 0.6f;
            })
            .With<phys_object>(p => p.is_ball = true)
            .With<ball_name>(n => n.bname = "")
            .With<ball_sounds>(s =>
            {
                s.wood_roll_sound = SoundBank.WoodRoll;
                s.metal_roll_sound = SoundBank.MetalRoll;
                s.wood_hit_sound = SoundBank.WoodHit;
                s.metal_hit_sound = SoundBank.MetalHit;
                s.domino_hit_sound = SoundBank.DominoHit;
            });

    /// <summary>
    /// The name must be listed in BlockNames.Templates, since BlockKit.Block looks up its index
    /// there and an unknown name throws.
    /// </summary>
    private static GameObject Ball(string name, int sortIndex, float radius, float mass, Material material) =>
        BlockKit.Block(name, ObjCategory.balls, sortIndex).Children(Body(radius, mass, material)).Build();
}
