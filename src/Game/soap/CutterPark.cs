using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// Once the opening is over the cutters rise out of the picture, so their wires do not hang across the
/// soap the player is carving.
/// </summary>
public sealed class CutterPark : Component
{
    public SoapSlicer? slicer;
    public float riseSpeed = 14f;
    public float outOfSight = 16f;

    protected override void OnUpdate()
    {
        if (slicer == null || slicer.sliceX || slicer.sliceY || slicer.sliceZ) return;
        foreach (var cutter in new[] { slicer.ySlicer, slicer.xSlicer, slicer.zSlicer })
        {
            if (cutter is not { ActiveSelf: true }) continue;
            var t = cutter.Transform;
            t.Position += new Vector3(0, riseSpeed * Time.DeltaTime, 0);
            if (t.Position.Y > outOfSight) cutter.SetActive(false);
        }
    }
}
