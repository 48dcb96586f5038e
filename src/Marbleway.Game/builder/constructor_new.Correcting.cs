using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

// Correcting with the gizmo: put it up over the selection, switch its handles, duplicate the selection.
public sealed partial class constructor_new
{
    /// <summary>The mean of the selected blocks' positions when they were selected (block origins).</summary>
    public Vector3 GetCorretctPos()
    {
        if (objs_for_correcting.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var c in objs_for_correcting) sum += c.start_pos;
        return sum / objs_for_correcting.Count;
    }

    public void SetManipulatorMove()
    {
        temp_manipulator?.SwitchMode(ManipulatorState.move);
        PlayButton();
    }

    public void SetManipulatorRotate()
    {
        temp_manipulator?.SwitchMode(ManipulatorState.rotate);
        PlayButton();
    }

    /// <summary>Copies the selection where the gizmo put it, keeps the originals there and goes on correcting the copies.</summary>
    public void DiplicateObjects()
    {
        var copies = new List<GameObject>();
        foreach (var c in objs_for_correcting)
        {
            if (!c.obj) continue;
            var template = GetObjForBuild(c.obj.name);
            if (template is null) continue;
            var t = c.obj.transform;
            copies.Add(CreateObject(template, t.position, t.rotation, user_id, false, ""));
        }
        // The snapping button stays on screen, so the new gizmo carries on with the old one's snapping.
        var snapping = temp_manipulator is { snaping: true };
        ClearCorrecting(false);
        CorrectObjectsFromArray(copies);
        temp_manipulator?.SetSnapping(snapping);
    }

    public void CorrectObjectsFromArray(List<GameObject> objs)
    {
        Show(constructor_build, false);
        foreach (var o in objs)
        {
            objs_for_correcting.Add(new CorrectobleObject(o));
            PaintObj(o, correction_material, false);
        }
        CorrectObjects();
    }

    /// <summary>
    /// Puts the gizmo up at the selection's mean, unrotated and unparented, and hangs every
    /// selected block under its container with its world pose kept. Does nothing while a gizmo
    /// stands or the selection is empty.
    /// </summary>
    private void StartManipulator()
    {
        if (temp_manipulator || objs_for_correcting.Count == 0 || monipulator_prefab is null) return;
        var gizmo = Object.Instantiate(monipulator_prefab, GetCorretctPos(), Quaternion.Identity);
        var m = gizmo.GetComponent<manipulator>();
        temp_manipulator = m;
        if (m is null) return;
        var holder = m.GetConteiner();
        foreach (var c in objs_for_correcting)
            if (c.obj) c.obj.transform.SetParent(holder, true);
    }
}
