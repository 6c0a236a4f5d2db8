using System.Numerics;
using Zest.Game.Content;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Peel;

public sealed partial class LevelController
{
    public const string PeelTag = "orange_peel";

    /// <summary>Builds the session's fruit from its catalogue record: root, outer, inner and garnish models, the peeler and the strip template.</summary>
    public void prepareFruit()
    {
        fruitItem = null;
        var session = GameSessionManager.Instance;
        if (session == null) return;
        var data = session.data;
        for (int i = 0; i < data.fruits.Count; i++)
        {
            if (data.fruits[i].type != session.fruit) continue;
            currentLevel = i + 1;
            fruitItem = data.fruits[i];
            break;
        }
        var r = fruitItem;
        if (r == null) return;

        float s = r.scale;
        var root = Scene.CreateObject(r.type.ToString());
        root.Transform.LocalScale = new Vector3(s, s, s);
        root.AddComponent<Rotate>();

        // Held until the strip is cloned from it below: the library is shared by every host in the process,
        // and a model nobody holds may be freed by another one at any moment.
        var frontTemplate = r.Front?.Load();
        if (frontTemplate == null)
        {
            Log.Error($"{r.type}: the outer model could not be loaded; the level has no fruit");
            return;
        }
        var outer = Scene.Instantiate(frontTemplate, root.Transform);
        var outerRenderer = outer.GetComponent<MeshRenderer>() ?? outer.AddComponent<MeshRenderer>();
        outerRenderer.SharedMaterial = data.GenericFrontMaterial;
        var outerMat = outerRenderer.Material;
        SurfaceFinish.ApplyFrom(outer, outerMat);

        var frontNormal = r.frontNormalMap?.Load();
        if (r.frontNormalMap != null) UseNormalMap(outerMat, frontNormal);

        outerMat.MainTexture = r.overwridePeelTexture ? data.GenericWrapTexture?.Load() : r.FrontTexture?.Load();

        if (r.isFromServer)
        {
            var server = r.getServerTexture();
            if (server != null) outerMat.MainTexture = server;
            // A recorded session leaves downloaded textures out on purpose.
            else if (Host.Tape == null) Log.Write($"{r.type}: the downloaded texture '{r.textureId}' is missing; using the game's own texture");
            if (!string.IsNullOrEmpty(r.normalMapId) && r.frontNormalMap != null)
            {
                var serverNormal = r.getServerNormalMap();
                if (serverNormal != null) UseNormalMap(outerMat, serverNormal);
            }
        }

        outer.AddComponent<MeshCollider>();
        outer.Tag = PeelTag;

        if (r.Inside != null)
        {
            var insideTemplate = r.Inside.Load();
            if (insideTemplate != null)
            {
                var inner = Scene.Instantiate(insideTemplate, root.Transform);
                r.Inside.Unload();
                var ir = inner.GetComponent<MeshRenderer>() ?? inner.AddComponent<MeshRenderer>();
                ir.SharedMaterial = data.GenericInsideMaterial;
                ir.Material.MainTexture = r.InsideTexture?.Load();
                SurfaceFinish.ApplyFrom(inner, ir.Material);
                ir.ReceiveShadows = false;
                if (r.insideNormalMap != null) UseNormalMap(ir.Material, r.insideNormalMap.Load());
            }
        }

        if (r.Garnish != null)
        {
            var garnishTemplate = r.Garnish.Load();
            if (garnishTemplate != null)
            {
                var garnish = Scene.Instantiate(garnishTemplate, root.Transform);
                r.Garnish.Unload();
                garnish.GetComponent<MeshCollider>()?.Destroy();
                var gr = garnish.GetComponent<MeshRenderer>() ?? garnish.AddComponent<MeshRenderer>();
                gr.SharedMaterial = data.GenericGarnishMaterial;
                gr.Material.MainTexture = r.GarnishTexture?.Load();
                SurfaceFinish.ApplyFrom(garnish, gr.Material);
            }
        }

        var peeler = outer.AddComponent<StaticPeeler>();
        currentPeeler = peeler;
        peeler.savedScale = new Vector3(s, s, s);
        peeler.percentageOfTextureUsed = r.percentageOfTextureUsed;

        var strip = Scene.Instantiate(frontTemplate);
        r.Front?.Unload();
        outer.Transform.LocalScale += new Vector3(0.01f, 0.01f, 0.01f);

        strip.AddComponent<Rotate>().isPeel = true;
        strip.AddComponent<Rigidbody>().UseGravity = false;
        strip.AddComponent<StaticOutSidePeel>();
        strip.GetComponent<MeshCollider>()?.Destroy();
        var sr = strip.GetComponent<MeshRenderer>() ?? strip.AddComponent<MeshRenderer>();
        sr.CastShadows = false;
        sr.SharedMaterial = data.GenericPeelMaterial;
        sr.Material.MainTexture = null;
        SurfaceFinish.ApplyFrom(strip, sr.Material);
        // Strips sit just in front of the fruit: draw them after it.
        sr.SortingOrder = 1;
        strip.Tag = PeelTag;
        peeler.peelPrefab = strip;
        strip.SetActive(false);

        if (cameraManager != null) cameraManager.lookAt = root.Transform;
        // The loops a stroke runs over its texels, compiled on a worker before the first stroke.
        StaticPeeler.PrepareStrokeCode();
        PrepareLevelCode();

        // The next level's fruit is built in the background while this one is played, so the switch finds it
        // made (a headless run waits for it there, and a build started at the second star was not done yet).
        // A headless level lasts a tenth of a second or so, less than a heavy kind's build: the two after it start too.
        // A level in the window lasts seconds: its build keeps to a couple of threads and leaves the other cores
        // to the renderer.
        int ahead = Host.IsHeadless ? 3 : 1;
        for (int k = 0; k < ahead && currentLevel + k < data.fruits.Count; k++) data.fruits[currentLevel + k].PrefetchAll(unhurried: !Host.IsHeadless);
        // The fruit is held now, so a restart needs nothing more: the kind played before (kept idle for a
        // restart of its own level) goes, instead of staying built, with its textures on the GPU, all level.
        GameCatalogues.Library.FreeIdleKinds();
        NativeHeap.GiveBackFreed();
    }

    /// <summary>
    /// The code a level meets while it is played (strokes, falling strips, stars, the end panel, the next
    /// fruit's icon), compiled on two workers while the level loads, once per process: the first stroke's
    /// frame otherwise stopped for the JIT. The game's part and the engine's go side by side, as the frame
    /// after the loading one already meets the engine's icon read-back and the first press.
    /// </summary>
    static void PrepareLevelCode()
    {
        if (_levelCodePrepared) return;
        _levelCodePrepared = true;
        var game = typeof(LevelController).Assembly;
        Compile("peeling", () => HotCode.CompileNamespaces(game, "Zest.Game.Peel", "Zest.Game.Session", "Zest.Game.Audio",
            "Zest.Game.Services", "Zest.Game.Kit", "Zest.Game.Content.Catalogue"));
        Compile("the engine", HotCode.CompileEngine);
    }

    static void Compile(string what, Func<int> compile) => Background.Run(() =>
    {
        long start = WallClock.Timestamp();
        int n = compile();
        Log.Write($"hot code: {n} methods of {what} compiled ahead in {WallClock.MillisecondsSince(start):0} ms");
    });

    static bool _levelCodePrepared;

    /// <summary>The normal map steps: keyword on, then the keyword list is exactly that one keyword.</summary>
    static void UseNormalMap(Material m, Texture2D? map)
    {
        m.EnableKeyword("_NORMALMAP");
        m.ShaderKeywords = new[] { "_NORMALMAP" };
        m.SetTexture("_BumpMap", map);
    }
}
