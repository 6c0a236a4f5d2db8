using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slice;

/// <summary>The slicing scene's keys: Esc goes back to the menu.</summary>
public sealed class SliceSceneControls : Component
{
    public SlicerCanvasManager? canvas;

    protected override void OnUpdate()
    {
        if (canvas != null && Input.GetKeyDown(Key.Escape)) canvas.back();
    }
}

/// <summary>The "Hold to chop!" hint: it fades away once the player has held for the first time.</summary>
public sealed class SliceHint : Component
{
    public SwordController? sword;
    float _fade = -1;

    protected override void OnUpdate()
    {
        if (_fade < 0)
        {
            if (sword is { down: true }) _fade = 1;
            return;
        }
        _fade -= Time.DeltaTime * 2.5f;
        if (GetComponent<Graphic>() is { } g) g.Color = g.Color.WithAlpha(MathX.Clamp01(_fade));
        if (_fade <= 0) Object.SetActive(false);
    }
}
