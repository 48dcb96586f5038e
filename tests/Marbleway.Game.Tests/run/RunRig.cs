using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

/// <summary>A headless world with no scene, and small builders for the objects a run is made of.</summary>
internal class RunRig : GameFixture
{
    public RunRig() => Host.Context.MakeCurrent();

    /// <summary>One-shots played so far, in order.</summary>
    public IReadOnlyList<PlayedSound> Shots => Host.Sounds.Played.Where(s => s.OneShot).ToList();

    /// <summary>Builds a tree with its fields set before any Awake runs, as a template does.</summary>
    public static GameObject Make(string name, Action<GameObject> build, Vector3 position = default, Quaternion? rotation = null) =>
        Object.Instantiate(new Prefab(name, () =>
        {
            var go = new GameObject(name);
            build(go);
            return go;
        }), position, rotation ?? Quaternion.Identity);

    public static GameObject Box(string name, Vector3 position, Vector3 size, coll_tupe? material = null) =>
        Make(name, go =>
        {
            go.AddComponent<BoxCollider>().size = size;
            if (material is { } m) go.AddComponent<collider_material>().collider_tupe = m;
        }, position);

    /// <summary>A ball as the catalogue makes one: body, sphere, phys_object, ball_name, sounds, tag "ball".</summary>
    public static GameObject Ball(Vector3 position, float radius = 0.1f, float mass = 1f, bool gravity = true, bool kinematic = false, string? name = null) =>
        Make("ball", go =>
        {
            go.tag = "ball";
            var body = go.AddComponent<Rigidbody>();
            body.mass = mass;
            body.useGravity = gravity;
            body.isKinematic = kinematic;
            go.AddComponent<SphereCollider>().radius = radius;
            go.AddComponent<phys_object>().is_ball = true;
            var label = go.AddComponent<ball_name>();
            if (name is not null) label.bname = name;
            var aud = go.AddComponent<AudioSource>();
            aud.playOnAwake = false;
            aud.loop = true;
            var sounds = go.AddComponent<ball_sounds>();
            sounds.wood_roll_sound = SoundBank.WoodRoll;
            sounds.metal_roll_sound = SoundBank.MetalRoll;
            sounds.wood_hit_sound = SoundBank.WoodHit;
            sounds.metal_hit_sound = SoundBank.MetalHit;
            sounds.domino_hit_sound = SoundBank.DominoHit;
        }, position);
}
