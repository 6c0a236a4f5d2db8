using System.Collections;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Services;

/// <summary>
/// Starts, just after the first frame, the verification of the downloaded textures that the catalogue's
/// server-textured fruits name, so they are on disk before any such fruit is prepared.
/// </summary>
public sealed class ServerTextureCheck : Component
{
    // Setting up the requests was the first frame's largest part: the window shows the start-up screen first.
    protected override void OnStart() => StartRoutine(AfterFirstFrame());

    IEnumerator AfterFirstFrame()
    {
        yield return null;
        Check();
    }

    void Check()
    {
        var store = DataManager.Instance;
        var session = GameSessionManager.Instance;
        if (store == null || session == null) return;
        var ids = RequiredIds(session.data);
        store.verifyItems(ids, () =>
        {
            int present = ids.Count(id => store.getItemById(id)?.isPresent() == true);
            Log.Info($"downloaded textures: {present} of {ids.Count} on disk");
        });
    }

    /// <summary>The texture and normal-map identifiers of the server-textured fruits, each once, in level order.</summary>
    public static List<string> RequiredIds(FruitsData data)
    {
        var ids = new List<string>();
        foreach (var f in data.fruits)
        {
            if (!f.isFromServer) continue;
            if (!string.IsNullOrEmpty(f.textureId) && !ids.Contains(f.textureId)) ids.Add(f.textureId);
            if (!string.IsNullOrEmpty(f.normalMapId) && !ids.Contains(f.normalMapId)) ids.Add(f.normalMapId);
        }
        return ids;
    }
}
