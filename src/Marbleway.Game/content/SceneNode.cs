using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content;

/// <summary>
/// A fluent description of an object tree; its nesting mirrors the child paths components look
/// up, so a scene in code reads like the tree on screen.
/// </summary>
public sealed class SceneNode(string name)
{
    private readonly List<Action<GameObject>> _steps = new();
    private readonly List<SceneNode> _children = new();
    private readonly List<Action<GameObject>> _finally = new();
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private bool _active = true;
    private string? _tag;
    private int _layer;

    public string Name { get; } = name;

    public static SceneNode Obj(string name) => new(name);

    /// <summary>Adds a component and configures it.</summary>
    public SceneNode With<T>(Action<T>? configure = null) where T : Component, new()
    {
        _steps.Add(go =>
        {
            var c = typeof(T) == typeof(Transform) ? (T)(Component)go.transform : go.GetComponent<T>() ?? go.AddComponent<T>();
            configure?.Invoke(c);
        });
        return this;
    }

    /// <summary>Runs any set-up on the built object (after its components, before its children).</summary>
    public SceneNode Do(Action<GameObject> step)
    {
        _steps.Add(step);
        return this;
    }

    /// <summary>Runs a set-up once the children stand, e.g. to link a control to its child texts.</summary>
    public SceneNode AfterChildren(Action<GameObject> step)
    {
        _finally.Add(step);
        return this;
    }

    public SceneNode At(Vector3 localPosition)
    {
        _position = localPosition;
        return this;
    }

    public SceneNode At(float x, float y, float z) => At(new Vector3(x, y, z));

    public SceneNode Turned(float x, float y, float z)
    {
        _rotation = MathEx.Euler(x, y, z);
        return this;
    }

    public SceneNode Scaled(Vector3 scale)
    {
        _scale = scale;
        return this;
    }

    public SceneNode Tag(string tag)
    {
        _tag = tag;
        return this;
    }

    public SceneNode Layer(int layer)
    {
        _layer = layer;
        return this;
    }

    public SceneNode Active(bool active)
    {
        _active = active;
        return this;
    }

    public SceneNode Children(params SceneNode[] children)
    {
        _children.AddRange(children);
        return this;
    }

    public SceneNode Children(IEnumerable<SceneNode> children)
    {
        _children.AddRange(children);
        return this;
    }

    /// <summary>Builds the tree under <paramref name="parent"/> and returns its top object.</summary>
    public GameObject Build(Transform? parent = null)
    {
        var go = new GameObject(Name);
        if (_tag is not null) go.tag = _tag;
        go.layer = _layer;
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.SetLocalPositionAndRotation(_position, _rotation);
        go.transform.localScale = _scale;
        foreach (var step in _steps) step(go);
        foreach (var child in _children) child.Build(go.transform);
        foreach (var step in _finally) step(go);
        if (!_active) go.SetActive(false);
        return go;
    }
}
