using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

public sealed partial class constructor_new
{
    // ---- correcting -------------------------------------------------------------------

    public void OpenCorrection()
    {
        Show(constructor_build, false);
        Show(constructor_correct, true);
        Show(constructor_correct_select, true);
        state = ConstructorState.correcting_select;
        BeginCorrectingSession();
        PlayButton();
        CheckCorrectButton();
    }

    /// <summary>A click or tap while selecting: toggles a correctable block in the selection.</summary>
    public void SelectForCorrecting(float x, float y)
    {
        if (PickRay(x, y, out var hit) && hit.collider.GetComponentInParent<obj_info>() is { correctable: true } info)
        {
            var block = info.gameObject;
            if (ObjInCorrectArray(block))
            {
                RemoveCorrectingObject(block);
                PaintObj(block, null, true);
            }
            else
            {
                objs_for_correcting.Add(new CorrectobleObject(block));
                PaintObj(block, correction_material, false);
            }
            PlayButton();
        }
        CheckCorrectButton();
    }

    public bool ObjInCorrectArray(GameObject g)
    {
        foreach (var c in objs_for_correcting)
            if (c.obj == g) return true;
        return false;
    }

    public void RemoveCorrectingObject(GameObject g) => objs_for_correcting.RemoveAll(c => c.obj == g);

    public void CheckCorrectButton() => Show(constructor_correct_select_correct_button, objs_for_correcting.Count > 0);

    /// <summary>The selection panel's "correct": the gizmo takes over the pointer.</summary>
    public void CorrectObjects()
    {
        Show(constructor_correct_select, false);
        Show(constructor_correct_correct, true);
        state = ConstructorState.correcting;
        StartManipulator();
        PlayButton();
    }

    public void CancelCorrecting()
    {
        CloseCorrecting(true);
        PlayButton();
    }

    public void ApplyCorrection()
    {
        CloseCorrecting(false);
        PlayButton();
    }

    public void CloseCorrecting(bool cansel)
    {
        ClearCorrecting(cansel);
        EndCorrectingSession();
        Show(constructor_build, true);
        Show(constructor_correct, false);
        Show(constructor_correct_correct, false);
        Show(constructor_correct_select, false);
        state = ConstructorState.building;
    }

    public void ClearCorrecting(bool cansel)
    {
        foreach (var c in objs_for_correcting)
        {
            if (!c.obj) continue;
            if (cansel) c.CanselCorrect();
            PaintObj(c.obj, null, true);
            if (root_obj is not null) c.obj.transform.SetParent(root_obj.transform, true);
        }
        objs_for_correcting.Clear();
        if (temp_manipulator is not null)
        {
            Object.Destroy(temp_manipulator.gameObject);
            temp_manipulator = null;
        }
    }

    /// <summary>Swaps a block's look for a highlight, or gives it back (<paramref name="back"/>).</summary>
    public void PaintObj(GameObject o, Material? m, bool back)
    {
        if (!back)
        {
            if (m is not null) painted_objects.Add(new PaintedObject(o, m));
            return;
        }
        var i = painted_objects.FindIndex(p => p.obj == o);
        if (i < 0) return;
        painted_objects[i].PaintBack();
        painted_objects.RemoveAt(i);
    }

    // ---- deleting ---------------------------------------------------------------------

    public void OpenDeletion()
    {
        Show(constructor_build, false);
        Show(constructor_delete, true);
        state = ConstructorState.deleting;
        PlayButton();
    }

    /// <summary>A click or tap while deleting: toggles the mark of a deletable block.</summary>
    public void SelectForDeletion(float x, float y)
    {
        if (!PickRay(x, y, out var hit)) return;
        if (hit.collider.GetComponentInParent<obj_info>() is not { deletable: true } info) return;
        var block = info.gameObject;
        if (objs_for_deletion.Remove(block))
        {
            PaintObj(block, null, true);
        }
        else
        {
            objs_for_deletion.Add(block);
            PaintObj(block, deletion_material, false);
        }
        PlayButton();
    }

    public void DeleteObjects()
    {
        RecordRemoved(objs_for_deletion);
        foreach (var block in objs_for_deletion)
            if (block) Object.Destroy(block);
        objs_for_deletion.Clear();
        painted_objects.Clear();
        PlayButton();
    }

    public void DeleteAll()
    {
        Show(constructor_delete_delete_all, true);
        PlayButton();
    }

    public void DeleteAllOK()
    {
        Show(constructor_delete_delete_all, false);
        objs_for_deletion.Clear();
        SetBestTimesTrack(null);
        var destroyed = ClearConstruction();
        // Destruction waits for the frame's end, so the blocks can still be recorded.
        RecordRemoved(destroyed);
        painted_objects.RemoveAll(p => destroyed.Contains(p.obj));
        // The blocks go at the end of the frame; the view then frames what stays, the tower.
        StartCoroutine(FrameTrackAfterClear());
        PlayButton();
    }

    private System.Collections.IEnumerator FrameTrackAfterClear()
    {
        yield return new WaitForEndOfFrame();
        FrameTrack();
    }

    public void DeleteAllCancel()
    {
        Show(constructor_delete_delete_all, false);
        PlayButton();
    }

    /// <summary>Destroys every deletable block under the root object; returns what went.</summary>
    public HashSet<GameObject> ClearConstruction()
    {
        var destroyed = new HashSet<GameObject>();
        if (root_obj is null) return destroyed;
        foreach (var info in root_obj.GetComponentsInChildren<obj_info>())
        {
            if (!info.deletable) continue;
            destroyed.Add(info.gameObject);
            Object.Destroy(info.gameObject);
        }
        return destroyed;
    }

    public void PaintDeletionBack()
    {
        foreach (var block in objs_for_deletion)
            if (block) PaintObj(block, null, true);
        objs_for_deletion.Clear();
    }

    public void CloseDeletion()
    {
        PaintDeletionBack();
        Show(constructor_build, true);
        Show(constructor_delete, false);
        state = ConstructorState.building;
        PlayButton();
    }

    // ---- ball names -------------------------------------------------------------------

    /// <summary>Opens the naming window for a ball; the input shows its current name.</summary>
    public void SetBallName(ball_name bn)
    {
        state = ConstructorState.wait;
        BeginRename(bn);
        temp_ball_name = bn;
        Show(constructor_build, false);
        Show(ball_name_window, true);
        if (ball_name_input is not null)
        {
            ball_name_input.text = ball_name.Shown(bn.bname);
            ball_name_input.ActivateInputField();
        }
    }

    public void BallNameInput(string n)
    {
        if (temp_ball_name) temp_ball_name!.SetBallName(n);
    }

    public void SetBallNameEnd()
    {
        EndRename();
        state = ConstructorState.building;
        temp_ball_name = null;
        CloseBallNameWindow();
    }

    public void CanselSetBallName()
    {
        if (temp_ball_name) temp_ball_name!.SetBallName("");
        EndRename();
        state = ConstructorState.building;
        CloseBallNameWindow();
    }

    /// <summary>
    /// Back to the screen the window was opened from. During a run that is the run screen: the
    /// building tools would load, duplicate or delete blocks the run has no recorded pose for.
    /// </summary>
    private void CloseBallNameWindow()
    {
        Show(constructor_build, !_running);
        Show(ball_name_window, false);
    }

    // ---- recentring -------------------------------------------------------------------

    public void RecenterCamera()
    {
        Show(constructor_build, false);
        Show(constructor_recenter_camera, true);
        state = ConstructorState.recenter;
        PlayButton();
    }

    /// <summary>
    /// A click or tap while recentring: the point hit on a block becomes the camera's goal.
    /// Bare ground is no centre: the pivot would leave the track off screen.
    /// </summary>
    public void RecenterCamera(float x, float y)
    {
        if (PickRay(x, y, out var hit) && hit.collider.GetComponentInParent<obj_info>() is not null) orbit_camera?.SetNewCamPos(hit.point);
    }

    public void ResetCamera()
    {
        FrameTrack();
        PlayButton();
    }

    /// <summary>Points the view at the whole track, tower top included, from the start pitch.</summary>
    public void FrameTrack()
    {
        if (root_obj is null || orbit_camera is null) return;
        var (centre, radius) = TrackSphere(root_obj);
        orbit_camera.FrameSphere(centre, radius);
    }

    /// <summary>A sphere round everything drawn under the root object; the root's own position when nothing is.</summary>
    public static (Vector3 centre, float radius) TrackSphere(GameObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.GetComponentInParent<anhor>() is not null) continue;
            var b = r.bounds;
            if (all is { } a)
            {
                a.Encapsulate(b);
                all = a;
            }
            else all = b;
        }
        return all is { } box ? (box.center, Math.Max(box.extents.Length(), 0.5f)) : (root.transform.position, 1f);
    }

    public void CloseRecenter()
    {
        Show(constructor_build, true);
        Show(constructor_recenter_camera, false);
        state = ConstructorState.building;
        PlayButton();
    }
}
