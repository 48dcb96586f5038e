using System.Numerics;

namespace Marbleway.Engine;

/// <summary>A named template: a function that builds a fresh object tree each time.</summary>
public sealed class Prefab(string name, Func<GameObject> build)
{
    private readonly Lock _gate = new();
    private GameObject? _template;

    public string name { get; } = name;

    /// <summary>One built copy that never activates, for reading descriptor values.</summary>
    public GameObject Template
    {
        get
        {
            lock (_gate) return _template ??= BuildTemplate();
        }
    }

    private GameObject BuildTemplate()
    {
        // The template belongs to no scene, so it survives every scene and context that reads it.
        using (GameObject.BuildDetached())
        {
            var template = build();
            template.name = name;
            template.SetActive(false);
            template.SourcePrefab = this;
            return template;
        }
    }

    public T? GetComponent<T>() where T : class => Template.GetComponent<T>();

    internal GameObject Instantiate(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var scene = EngineContext.Require().Scene;
        scene.BeginDeferAwake();
        GameObject go;
        try
        {
            go = build();
            go.name = name;
            go.SourcePrefab = this;
            go.transform.SetParent(parent, false);
            if (position is { } p) go.transform.position = p;
            if (rotation is { } r) go.transform.rotation = r;
        }
        finally
        {
            scene.EndDeferAwake();
        }
        return go;
    }

    public override string ToString() => name;
}
