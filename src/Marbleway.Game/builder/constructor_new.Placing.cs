using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

public sealed partial class constructor_new
{
    /// <summary>A click or tap in the building state: a ball opens its naming window, an attachment point receives a block.</summary>
    public void Build(float x, float y)
    {
        if (!PickRay(x, y, out var hit)) return;
        // Only the collider's own object counts, not its parents.
        var target = hit.collider.gameObject;
        if (target.GetComponent<ball_name>() is { } bn)
        {
            SetBallName(bn);
            return;
        }
        if (target.GetComponent<anhor>() is null || obj_for_build is null) return;
        RecordPlaced(CreateObject(obj_for_build, target.transform.position, target.transform.rotation, user_id, true, ""));
        PlaySound(create_sound);
    }

    /// <summary>
    /// Creates a block as a child of the root object, named exactly like its template so that
    /// saving and duplicating find the template again. Placing, duplicating and loading all come here.
    /// </summary>
    public GameObject CreateObject(Prefab bg, Vector3 pos, Quaternion rot, string id, bool move_cam, string bns)
    {
        var copy = Object.Instantiate(bg, pos, rot, root_obj?.transform);
        copy.name = bg.name;
        if (copy.GetComponent<obj_info>() is { } info) info.user_id = id;
        if (copy.GetComponentInChildren<ball_name>() is { } ball)
        {
            CreateUIFolowerForBall(ball);
            ball.SetBallName(bns);
        }
        if (move_cam) orbit_camera?.SetNewCamPos(copy.transform.position);
        return copy;
    }

    /// <summary>Balls that stand in the scene, such as the tower's own, are never placed, so they get their labels here.</summary>
    private void LabelStandingBalls()
    {
        if (root_obj is null) return;
        foreach (var ball in root_obj.GetComponentsInChildren<ball_name>(true))
            if (!ball.name_ui) CreateUIFolowerForBall(ball);
    }

    /// <summary>Gives a ball its on-screen label under the label holder.</summary>
    public void CreateUIFolowerForBall(ball_name bn)
    {
        if (ball_name_ui_folower is null || game_ball_names_root is null) return;
        var label = Object.Instantiate(ball_name_ui_folower, game_ball_names_root.transform);
        var rect = game_ball_names_root.GetComponent<RectTransform>();
        label.GetComponent<ui_folower>()?.Init(bn.gameObject, rect);
        bn.name_ui = label;
    }
}
