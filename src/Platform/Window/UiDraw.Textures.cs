using RlTexture = Raylib_cs.Texture2D;

namespace Zest.Platform;

internal static partial class UiDraw
{
    static bool _loggedNoHandle;

    /// <summary>
    /// The GL id of a sprite's texture: the graphics device uploads what changed and keeps the GPU copy
    /// (a raylib texture, rows bottom-first like ours) on the texture's device handle. 0 when it cannot be drawn.
    /// </summary>
    static uint TextureId(GameHost host, Texture2D t)
    {
        if (t.IsDestroyed) return 0;
        host.Graphics.Upload(t);
        if (t.DeviceHandle is RlTexture gpu) return gpu.Id;
        if (!_loggedNoHandle)
        {
            _loggedNoHandle = true;
            Log.Error($"UI: the graphics device keeps no GPU texture for '{t.Name}'; sprites are not drawn");
        }
        return 0;
    }
}
