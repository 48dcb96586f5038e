using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>A block shown in a highlight material; remembers every renderer's own material for the undo.</summary>
public sealed class PaintedObject
{
    public GameObject obj;

    public List<PaintedRenderer> rends = new();

    public PaintedObject(GameObject o, Material m)
    {
        obj = o;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
        {
            rends.Add(new PaintedRenderer(r, r.sharedMaterial));
            r.sharedMaterial = m;
        }
    }

    public void PaintBack()
    {
        foreach (var p in rends)
            if (p.rend) p.rend.sharedMaterial = p.ori_mat;
    }
}
