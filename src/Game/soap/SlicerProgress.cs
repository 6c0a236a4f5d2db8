using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Soap;

/// <summary>Fills the loading card's bar as the cutters go through their passes.</summary>
public sealed class SlicerProgress : Component
{
    public Image? fill;
    SoapSlicer? _slicer;

    protected override void OnStart() => _slicer = Scene.FindComponent<SoapSlicer>();

    protected override void OnUpdate()
    {
        if (fill == null || _slicer == null) return;
        fill.FillAmount = _slicer.Progress;
    }
}
