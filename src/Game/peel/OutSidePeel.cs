using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The strip of the transparency peeler: a copy of the fruit whose own texture starts fully transparent and
/// receives the texels the peeler clears from the fruit, so it shows just the peel taken.
/// </summary>
public sealed class OutSidePeel : Component
{
    public Texture2D? copyTexture;
    public Mesh? mesh;

    protected override void OnCreated()
    {
        var r = GetComponent<MeshRenderer>();
        var source = r?.SharedMaterial?.MainTexture;
        if (r != null && source != null)
        {
            // Rewritten stroke by stroke: no mipmaps to rebuild.
            copyTexture = new Texture2D(source, source.Name + " (strip)") { MipMaps = false };
            r.Material.MainTexture = copyTexture;
        }
        mesh = r?.Mesh;
        Reset();
    }

    protected override void OnDestroyed() => copyTexture?.Destroy();

    /// <summary>Every texel keeps its colour and becomes transparent.</summary>
    public void Reset()
    {
        if (copyTexture == null) return;
        var px = copyTexture.Pixels;
        for (int i = 0; i < px.Length; i++) px[i].A = 0;
        copyTexture.MarkAllWritten();
        copyTexture.Apply();
    }
}
