namespace Marbleway.Engine;

/// <summary>
/// Draws the mesh of its object's <see cref="MeshFilter"/> with one material per submesh (the
/// last material covers any further submeshes).
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material?[] _materials = [null];
    private bool[] _owned = [false];
    private RenderSystem? _system;
    private MeshFilter? _filter;

    /// <summary>The first material, shared with other renderers; setting it drops this renderer's own copy.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) Resize(1);
            _materials[0] = value;
            _owned[0] = false;
            MaterialsVersion++;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access; changing it changes only this renderer.</summary>
    public Material material
    {
        get => Own(0);
        set
        {
            if (_materials.Length == 0) Resize(1);
            _materials[0] = value;
            _owned[0] = true;
            MaterialsVersion++;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _owned = new bool[_materials.Length];
            MaterialsVersion++;
        }
    }

    /// <summary>Copies of every material owned by this renderer (made on first access).</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (var i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _owned = Enumerable.Repeat(true, _materials.Length).ToArray();
            MaterialsVersion++;
        }
    }

    /// <summary>Whether this renderer darkens what lies behind it from the light.</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>Whether shadows fall on this renderer.</summary>
    public bool receiveShadows { get; set; } = true;

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new Bounds(transform.position, default) : mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    public bool isVisible => isActiveAndEnabled && Mesh is not null;

    /// <summary>The mesh of this object's filter; the filter is looked up once and again only if it goes.</summary>
    internal Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.Destroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    /// <summary>Grows whenever a material slot is set or copied, so the drawing side sees the swap.</summary>
    internal int MaterialsVersion { get; private set; }

    /// <summary>How the renderer is drawn: on its own or inside a merged batch.</summary>
    internal RendererItem? DrawEntry { get; set; }

    internal Material? MaterialFor(int submesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(submesh, _materials.Length - 1)];

    internal override void EngineEnable()
    {
        _system = EngineContext.Current?.Render;
        _system?.AddRenderer(this);
    }

    internal override void EngineDisable() => _system?.RemoveRenderer(this);


    internal override void EngineDestroy() => _system?.RemoveRenderer(this);

    private Material Own(int i)
    {
        if (i >= _materials.Length) Resize(i + 1);
        if (!_owned[i] || _materials[i] is null)
        {
            _materials[i] = _materials[i] is { } shared ? new Material(shared) { name = shared.name + " (Instance)" } : new Material();
            _owned[i] = true;
            MaterialsVersion++;
        }
        return _materials[i]!;
    }

    private void Resize(int n)
    {
        Array.Resize(ref _materials, n);
        Array.Resize(ref _owned, n);
    }
}
