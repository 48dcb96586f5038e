using System.Numerics;

namespace Marbleway.Engine;

/// <summary>A named template: a function that builds a fresh object tree each time.</summary>
public sealed class Prefab(string name, Func<GameObject> build)
{
    private GameObject? _template;

    public string name { get; } = name;

    /// <summary>One built copy that never activates, for reading descriptor values.</summary>
    public GameObject Template
    {
        get
        {
            if (_template is not null) return _template;
            var scene = EngineContext.Current?.Scene;
            scene?.BeginDeferAwake();
            try
            {
                _template = build();
                _template.name = name;
                _template.SetActive(false);
                _template.SourcePrefab = this;
                Object.DontDestroyOnLoad(_template);
            }
            finally
            {
                scene?.EndDeferAwake();
            }
            return _template;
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
