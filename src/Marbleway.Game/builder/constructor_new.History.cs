using System.Collections;
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.files;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

// Undo and redo: each operation that changes the track records the blocks it added, removed,
// moved or renamed as one step; undo plays a step backwards, redo forwards.
public sealed partial class constructor_new
{
    public readonly ConstructionHistory history = new();

    private readonly Dictionary<GameObject, BlockHandle> _handles = new();

    /// <summary>Off until start-up is over: the track restored then is where the history begins.</summary>
    private bool _history_on;

    /// <summary>Loads whose blocks are not built yet; the history waits for them.</summary>
    private readonly Queue<LoadInFlight?> _loads = new();

    /// <summary>Poses of the blocks when a correcting session opened; null outside one.</summary>
    private Dictionary<GameObject, (Vector3 Pos, Quaternion Rot)>? _session_poses;

    private List<GameObject>? _session_order;

    private ball_name? _rename_ball;

    private string? _rename_from;

    private sealed class LoadInFlight
    {
        public readonly List<BlockChange> Step = new();
        public readonly HashSet<GameObject> Before = new();
        public ball_name? RootBall;
        public string? RootName;
    }

    /// <summary>True while a run is on: the run screen is up.</summary>

    /// <summary>Undo is offered on the building screen only, never during a run or while a load is being built.</summary>
    public bool CanUndoNow() => history.CanUndo && HistoryReachable();

    public bool CanRedoNow() => history.CanRedo && HistoryReachable();

    private bool HistoryReachable() => state == ConstructorState.building && !IsRunning && _loads.Count == 0;

    public void Undo()
    {
        if (!CanUndoNow()) return;
        var step = history.TakeUndo()!;
        Replay(step, backwards: true);
        PlayButton();
    }

    public void Redo()
    {
        if (!CanRedoNow()) return;
        var step = history.TakeRedo()!;
        Replay(step, backwards: false);
        PlayButton();
    }

    /// <summary>
    /// Brings the track back to one side of a step: blocks leave first, then blocks return to
    /// their places among the root's children, then poses and names are set. Forwards, poses and
    /// names come first, so a block moved and then removed in one step leaves from its new pose.
    /// </summary>
    private void Replay(List<BlockChange> step, bool backwards)
    {
        var leaving = backwards ? BlockChangeKind.added : BlockChangeKind.removed;
        var returning = backwards ? BlockChangeKind.removed : BlockChangeKind.added;
        var seen = new List<Vector3>();
        if (!backwards) SetPosesAndNames(step, false, seen);

        // Every place is read before any block goes, so the places are those of one track.
        var going = new List<BlockChange>();
        for (var i = step.Count - 1; i >= 0; i--)
        {
            var c = step[i];
            if (c.kind != leaving || !c.block.obj) continue;
            var obj = c.block.obj!;
            c.record = new ConstructionBlock(obj);
            c.index = obj.transform.GetSiblingIndex();
            going.Add(c);
        }
        foreach (var c in going)
        {
            var obj = c.block.obj!;
            seen.Add(obj.transform.position);
            _handles.Remove(obj);
            c.block.obj = null;
            // Behind every block that stays until the frame's end destroys it, so the blocks coming
            // back in this step find their places. Moving it out of the root instead would make
            // the physics rebuild its shapes first.
            obj.transform.SetAsLastSibling();
            Object.Destroy(obj);
        }

        var coming = new List<BlockChange>();
        foreach (var c in step)
            if (c.kind == returning && !c.block.obj && c.record is not null) coming.Add(c);
        // In the order of their old places, so each lands where it stood.
        coming.Sort((a, b) => a.index.CompareTo(b.index));
        foreach (var c in coming)
        {
            var r = c.record!;
            var template = r.name is null ? null : GetObjForBuild(r.name);
            if (template is null || r.trs is null) continue;
            var obj = CreateObject(template, r.trs.GetPos(), r.trs.GerRot(), r.user_id ?? "", false, r.ball_name ?? "");
            obj.transform.SetSiblingIndex(c.index);
            c.block.obj = obj;
            _handles[obj] = c.block;
            seen.Add(obj.transform.position);
        }

        if (backwards) SetPosesAndNames(step, true, seen);
        foreach (var c in step)
            if (c.kind == BlockChangeKind.reordered)
                foreach (var h in (backwards ? c.from_order : c.to_order)!)
                    if (h.obj) h.obj!.transform.SetAsLastSibling();
        if (seen.Count > 0)
        {
            var sum = Vector3.Zero;
            foreach (var p in seen) sum += p;
            orbit_camera?.SetNewCamPos(sum / seen.Count);
        }
    }

    private static void SetPosesAndNames(List<BlockChange> step, bool backwards, List<Vector3> seen)
    {
        for (var k = 0; k < step.Count; k++)
        {
            var c = step[backwards ? step.Count - 1 - k : k];
            if (!c.block.obj) continue;
            var t = c.block.obj!.transform;
            if (c.kind == BlockChangeKind.moved)
            {
                t.position = backwards ? c.from_pos : c.to_pos;
                t.rotation = backwards ? c.from_rot : c.to_rot;
                seen.Add(t.position);
            }
            else if (c.kind == BlockChangeKind.renamed && c.block.obj!.GetComponentInChildren<ball_name>() is { } ball)
            {
                var name = backwards ? c.from_name : c.to_name;
                ball.SetBallName(name ?? "");
                ball.bname = name;
                seen.Add(ball.transform.position);
            }
        }
    }

    public bool LoadPending() => _loads.Count > 0;

    /// <summary>Loads a track once any load in flight is built, so two loads never build into one track.</summary>
    public void LoadWhenReady(construction c)
    {
        if (_loads.Count == 0) LoadConstruction(c);
        else StartCoroutine(LoadAfterPending(c));
    }

    private IEnumerator LoadAfterPending(construction c)
    {
        while (_loads.Count > 0) yield return null;
        LoadConstruction(c);
    }

    private BlockHandle Handle(GameObject block)
    {
        if (_handles.TryGetValue(block, out var h)) return h;
        h = new BlockHandle { obj = block };
        _handles[block] = h;
        return h;
    }

    private void Record(List<BlockChange> step)
    {
        if (!_history_on) return;
        history.Push(step);
    }

    /// <summary>The blocks of the track as the capture sees them: active descriptors under the root.</summary>
    private obj_info[] TrackBlocks() => root_obj ? root_obj!.GetComponentsInChildren<obj_info>() : [];

    // ---- what the operations report --------------------------------------------------

    /// <summary>A block placed at an attachment point.</summary>
    private void RecordPlaced(GameObject block) =>
        Record([new BlockChange { kind = BlockChangeKind.added, block = Handle(block) }]);

    /// <summary>Blocks about to be destroyed: their records are taken while they still stand.</summary>
    private void RecordRemoved(IEnumerable<GameObject> blocks) => Record(Removals(blocks));

    private List<BlockChange> Removals(IEnumerable<GameObject> blocks)
    {
        var step = new List<BlockChange>();
        foreach (var block in blocks)
        {
            if (!block || !block.activeInHierarchy || block.GetComponent<obj_info>() is null) continue;
            step.Add(new BlockChange
            {
                kind = BlockChangeKind.removed,
                block = Handle(block),
                record = new ConstructionBlock(block),
                index = block.transform.GetSiblingIndex(),
            });
        }
        return step;
    }

    /// <summary>Correcting opens: every block's pose is noted, so the session's end can tell what it changed.</summary>
    private void BeginCorrectingSession()
    {
        _session_poses = new Dictionary<GameObject, (Vector3, Quaternion)>();
        foreach (var info in TrackBlocks())
            _session_poses[info.gameObject] = (info.transform.position, info.transform.rotation);
        _session_order = RootBlocks();
    }

    /// <summary>The root's own children that are blocks, in sibling order.</summary>
    private List<GameObject> RootBlocks()
    {
        var list = new List<GameObject>();
        if (!root_obj) return list;
        var t = root_obj!.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (go.activeSelf && go.GetComponent<obj_info>() is not null) list.Add(go);
        }
        return list;
    }

    /// <summary>
    /// Correcting closes, applied or cancelled: blocks that stand elsewhere and copies that
    /// duplication made are one step. A cancel after a duplicate still leaves the copies.
    /// </summary>
    private void EndCorrectingSession(List<GameObject>? removing = null)
    {
        var before = _session_poses;
        _session_poses = null;
        if (before is null) return;
        var step = new List<BlockChange>();
        foreach (var info in TrackBlocks())
        {
            var block = info.gameObject;
            var t = block.transform;
            if (!before.TryGetValue(block, out var was))
            {
                step.Add(new BlockChange { kind = BlockChangeKind.added, block = Handle(block) });
            }
            else if (Vector3.DistanceSquared(was.Pos, t.position) > 1e-10f || MathF.Abs(Quaternion.Dot(was.Rot, t.rotation)) < 1f - 1e-7f)
            {
                step.Add(new BlockChange
                {
                    kind = BlockChangeKind.moved,
                    block = Handle(block),
                    from_pos = was.Pos,
                    from_rot = was.Rot,
                    to_pos = t.position,
                    to_rot = t.rotation,
                });
            }
        }
        if (removing is not null) step.AddRange(Removals(removing));
        // Correcting hangs the blocks under the root again at its end, which changes the capture's
        // order; that order is part of the step, so undo gives the track back exactly.
        var order = RootBlocks();
        if (step.Count > 0 && _session_order is not null && !order.SequenceEqual(_session_order))
            step.Add(new BlockChange
            {
                kind = BlockChangeKind.reordered,
                block = Handle(order.Count > 0 ? order[0] : _session_order[0]),
                from_order = _session_order.Select(Handle).ToList(),
                to_order = order.Select(Handle).ToList(),
            });
        _session_order = null;
        Record(step);
    }

    /// <summary>The naming window opens: the name the ball had is what undo gives back.</summary>
    private void BeginRename(ball_name bn)
    {
        _rename_ball = bn;
        _rename_from = bn.bname;
    }

    private void EndRename()
    {
        var ball = _rename_ball;
        _rename_ball = null;
        if (!ball || ball!.bname == _rename_from) return;
        if (ball.GetComponentInParent<obj_info>() is not { } info) return;
        Record([new BlockChange { kind = BlockChangeKind.renamed, block = Handle(info.gameObject), from_name = _rename_from, to_name = ball.bname }]);
    }

    /// <summary>
    /// A load starts: a save, a workshop download or the recovered track. The blocks that the
    /// clearing takes are recorded now; those that the load builds once the frame ends, by
    /// <see cref="EndLoad"/>. The whole load is one step.
    /// </summary>
    public void BeginLoad()
    {
        if (!_history_on)
        {
            _loads.Enqueue(null);
            return;
        }
        var load = new LoadInFlight();
        foreach (var info in TrackBlocks())
        {
            load.Before.Add(info.gameObject);
            if (info.is_root && load.RootBall is null && info.GetComponentInChildren<ball_name>() is { } rb)
            {
                load.RootBall = rb;
                load.RootName = rb.bname;
            }
        }
        load.Step.AddRange(Removals(TrackBlocks().Where(i => i.deletable).Select(i => i.gameObject)));
        _loads.Enqueue(load);
    }

    /// <summary>The load's blocks stand: they, and the root ball's new name, complete its step.</summary>
    public void EndLoad()
    {
        if (_loads.Count == 0) return;
        var load = _loads.Dequeue();
        if (load is null) return;
        foreach (var info in TrackBlocks())
            if (!load.Before.Contains(info.gameObject))
                load.Step.Add(new BlockChange { kind = BlockChangeKind.added, block = Handle(info.gameObject) });
        if (load.RootBall && load.RootBall!.bname != load.RootName && load.RootBall.GetComponentInParent<obj_info>() is { } root)
            load.Step.Add(new BlockChange
            {
                kind = BlockChangeKind.renamed, block = Handle(root.gameObject), from_name = load.RootName, to_name = load.RootBall.bname,
            });
        history.Push(load.Step);
    }
}
