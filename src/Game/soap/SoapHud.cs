using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Soap;

/// <summary>
/// The layer readout: which layer the knife is on and how close it is to done (pieces down against what the
/// layer needs), and a hint that goes after the first stroke.
/// </summary>
public sealed class SoapHud : Component
{
    public SoapCuttingGameManager? game;
    public Label? layerText;
    public Image? progress;
    public SceneObject? hint;
    public SceneObject? pill;

    /// <summary>While it shows, the layer readout makes way (the game under it has started again).</summary>
    public SceneObject? gameOverPanel;

    int _shownLayer = -1, _shownCount = -1;

    protected override void OnUpdate()
    {
        if (game == null) return;
        bool playing = game.isPlaying;
        pill?.SetActive(playing && gameOverPanel is not { ActiveInHierarchy: true });
        if (hint != null && hint.ActiveSelf && (Input.PointerHeld || !playing && game.layerIndex > 0)) hint.SetActive(false);
        if (hint != null) hint.SetActive(hint.ActiveSelf && playing);
        if (!playing) return;
        if (game.layerIndex == _shownLayer && game.itemsCount == _shownCount) return;
        _shownLayer = game.layerIndex;
        _shownCount = game.itemsCount;
        if (layerText != null) layerText.Text = $"LAYER {game.layerIndex + 1}/{game.layers.Count}";
        // Full when the next release moves on: more than the minimum has come down.
        if (progress != null) progress.FillAmount = Math.Clamp(game.itemsCount / (float)(game.minItemsCount + 1), 0f, 1f);
    }
}
