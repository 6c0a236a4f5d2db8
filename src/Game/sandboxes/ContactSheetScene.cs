using Zest.Game.Content.Catalogue;
using Zest.Game.Content.Models;
using Zest.Game.Content;
using Zest.Game.Kit;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Sandboxes;

/// <summary>
/// The contact sheet run (--contact-sheet FILE): asks the icon baker for every kind's icon in level order
/// and every blade's, waits until they are ready, lays them out on one PNG with names and levels, writes
/// it and quits. Without a window the icons are placeholders, and the sheet says so.
/// </summary>
public static class ContactSheetScene
{
    public const string Name = "ContactSheet";

    /// <summary>Where the sheet is written.</summary>
    public static string? OutputPath;

    public static void Build(Scene scene)
    {
        SceneKit.Begin(scene, new Backdrop(Color.Hex("#30303a"), Color.Hex("#1e1e24")), persistentObjects: false);
        scene.CreateObject("ContactSheet").AddComponent<Maker>(m => m.Path = OutputPath ?? "contact-sheet.png");
    }

    sealed class Maker : Component
    {
        public string Path = "";
        readonly List<ContactSheet.Tile> _tiles = new();
        IconBaker? _baker;
        int _frames;

        protected override void OnStart()
        {
            _baker = IconBaker.For(Host);
            var data = GameSessionManager.Instance?.data;
            if (data == null)
            {
                data = GameCatalogues.CreateFruitsData();
                data.createList();
            }
            for (int i = 0; i < data.fruits.Count; i++)
            {
                var r = data.fruits[i];
                _tiles.Add(new ContactSheet.Tile(_baker.Fruit(r.type), r.type.ToString(), $"Level {i + 1}  Season {(int)r.season + 1}"));
            }
            foreach (var b in Enum.GetValues<BladeType>())
            {
                var model = BladeModels.Build(b);
                foreach (var p in model.Parts) p.Mesh.Destroy();
                var size = GameSessionManager.Instance?.bladeData.getBladeByType(b)?.bladePeelingSize;
                _tiles.Add(new ContactSheet.Tile(_baker.Blade(b), $"{b} {model.Name}", size is int s ? $"brush {s}" : "", IsBlade: true));
            }
            Log.Write($"contact sheet: {_tiles.Count} icons asked for");
        }

        protected override void OnUpdate()
        {
            if (_baker == null) return;
            _frames++;
            bool waiting = _baker.Bakes && _tiles.Exists(t => !_baker.IsReady(t.Sprite));
            // A long wait means a kind failed to build: write the sheet with its placeholder.
            if (waiting && _frames < 60 * 300) return;
            if (waiting) Log.Error("contact sheet: some icons never came; their placeholders are shown");
            var note = _baker.Bakes ? "" : "no window: icons are placeholders";
            var sheet = ContactSheet.Compose(_tiles, $"Zest: {_tiles.Count(t => !t.IsBlade)} kinds in level order, {_tiles.Count(t => t.IsBlade)} blades", note);
            int bytes = DataFiles.SavePng(sheet, Path);
            sheet.Destroy();
            if (bytes > 0) Log.Info($"contact sheet saved as {DataFiles.FullPath(Path)} ({bytes} bytes, {_frames} frames)");
            Log.Info($"contact sheet: {_baker.Rendered} icons drawn, the longest in {_baker.WorstRenderMilliseconds:0.0} ms");
            Host.Quit();
            Enabled = false;
        }
    }
}
