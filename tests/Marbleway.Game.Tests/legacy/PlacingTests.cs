using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.legacy;

[Collection("machines")]
public class PlacingTests
{
    [Fact]
    public void A_part_previewed_on_an_anchor_fits_and_is_created_there_under_the_root()
    {
        using var host = MachineHost.Start();
        var cons = MachineHost.Cons;
        var anchor = MachineHost.RootAnchor(Vector3.UnitX);
        MachineHost.Select("wood_block");
        MachineHost.Preview(host, anchor);
        Assert.NotNull(cons.temp_obj);
        Assert.True(cons.can_create);
        var part = MachineHost.Place(host, anchor)!;
        Assert.NotNull(part);
        Assert.Equal("wood_block", part.name);
        Assert.Same(MachineHost.Root.transform, part.transform.parent);
        Assert.True(Vector3.Distance(anchor.transform.position, part.transform.position) < 1e-4f);
        Assert.Equal(cons.device_id, part.GetComponent<menu_image>()!.device_id);
        Assert.Same(part.transform, MachineHost.Rig.target);
    }
}
