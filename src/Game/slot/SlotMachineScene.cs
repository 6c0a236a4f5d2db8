using System.Numerics;
using Zest.Game.Content;
using Zest.Game.Content.Catalogue;
using Zest.Game.Content.Sounds;
using Zest.Game.Content.Textures;
using Zest.Game.Kit;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>
/// Builds the scene "SlotMachine": a cabinet with three reels of symbols behind its window, the labels and
/// bars beside them, the win display and coin burst, and the screen overlay. Heights are world heights: the
/// win line is at 0 and every symbol is one unit above the last.
/// </summary>
public static partial class SlotMachineScene
{
    public const string Name = SceneNames.SlotMachine;

    /// <summary>A purple lounge with a pink glow behind the machine.</summary>
    static readonly Backdrop Lounge = new(Color.Hex("#2b0f4f"), Color.Hex("#5a1f7a"))
    {
        Ambient = new Color(0.46f, 0.42f, 0.5f, 1),
        Glow = new Color(1f, 0.55f, 0.85f, 0.45f),
        GlowCenter = new Vector2(0.5f, 0.62f),
        GlowRadius = 0.55f,
    };

    /// <summary>Where the parts of the machine stand, in world units.</summary>
    internal static class Layout
    {
        public static readonly Vector3 CameraAt = new(0, -1.12f, -14.7f);
        public const float FieldOfView = 40f;

        public const float ReelSpacing = 1.2f, ReelWidth = 1.08f, SymbolSize = 0.84f;

        /// <summary>The window shows three rows: the win line and one above and below.</summary>
        public const float WindowHalfHeight = 1.5f, WindowHalfWidth = ReelSpacing + ReelWidth * 0.5f;

        /// <summary>Depth of the symbols' plane, and of the cabinet's face in front of it.</summary>
        public const float SymbolZ = 0f, FaceZ = -0.32f;

        public const float MarqueeY = 2.35f, SpinsRowY = -2.22f, MissionRowY = -3.0f;
    }

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Lounge);
        // The machine's sounds are made on a worker from now on; the music starts once it is ready.
        _ = GameAssets.Sounds.Request(SoundNames.SlotMachine);
        scene.SortingLayers.Define(GlassLayer, 5).Define(GameManager.TextLayer, 10);
        kit.Camera(Layout.CameraAt, fieldOfView: Layout.FieldOfView, nearClip: 1f, farClip: 40f);
        // A pink rim from behind the machine, on top of the standard key and back light.
        var rim = scene.CreateObject("Rim Light");
        rim.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.6f, 0.2f, 0.75f)));
        rim.AddComponent<Light>(l => { l.Color = Color.Hex("#ff9ad5"); l.Intensity = 0.35f; });

        var file = SlotMachineFile.Load();
        var templates = new SceneObject("Symbol Templates");
        var (window, lamps) = BuildCabinet(scene);
        var data = BuildSymbols(file, templates, window);

        var machineObject = scene.CreateObject("SlotMachine");
        var machine = machineObject.AddComponent<SlotMachineManager>(m =>
        {
            m.turns = 3;
            m.speedMultiplier = 5;
            m.maxSpins = 50;
            m.multiplier = 1;
            m.positions = new List<float> { 1, 0, 0 };
            m.slotMachineData = data;
        });
        machine.audioSource = machineObject.AddComponent<AudioSource>();
        // The music as soon as it is rendered (its first visit may come before), never waited for here.
        machineObject.AddComponent<SlotMusic>();
        // The reels rest on a mix of symbols, not on a row of the first one.
        int[] resting = { 3, 6, 1 };
        var reels = new Slot[3];
        for (int i = 0; i < 3; i++)
        {
            var o = scene.CreateObject(((SlotLocation)i) + " Reel");
            int id = Math.Min(resting[i], Math.Max(0, data.itemsData.Count - 1));
            o.Transform.Position = new Vector3((i - 1) * Layout.ReelSpacing, -id, Layout.SymbolZ);
            var slot = o.AddComponent<Slot>(s => { s.location = (SlotLocation)i; s.id = id; });
            slot.audioSource = o.AddComponent<AudioSource>();
            reels[i] = slot;
        }
        machine.left = reels[0];
        machine.center = reels[1];
        machine.right = reels[2];

        var missions = scene.CreateObject("Missions").AddComponent<MissionManager>(m =>
        {
            m.winner = file.Target;
            m.missionData = file.Missions.Select(e => new MissionData { goal = e.Goal, coinReward = e.CoinReward }).ToList();
        });

        var hud = BuildWorldHud(scene, file, data);
        hud.slotMachineManager = machine;
        hud.missionManager = missions;
        hud.canvasManager = BuildOverlay(kit, machine);

        var sounds = scene.CreateObject("Sounds");
        var channel1 = sounds.AddComponent<AudioSource>();
        var channel2 = sounds.AddComponent<AudioSource>();
        sounds.AddComponent<SoundManager>(s => { s.effectAudioSource1 = channel1; s.effectAudioSource2 = channel2; });
        scene.CreateObject("Lamps").AddComponent<MarqueeLights>(l => l.lamps = lamps);
        scene.CreateObject("Controls").AddComponent<SlotSceneControls>(c => c.overlay = hud.canvasManager);
        if (kit.Autoplay) scene.CreateObject("Autoplay").AddComponent<SlotAutoplay>();
        var preview = scene.Host.Settings.Get(SlotPreview.Setting, "");
        if (preview.Length > 0) scene.CreateObject("Preview").AddComponent<SlotPreview>(p => p.mode = preview);
    }

    /// <summary>
    /// The symbol templates (a sprite and its Item, clipped to the reel window) and the list the reels are
    /// built from. The fruit symbols wear the catalogue's icons.
    /// </summary>
    static SlotMachineData BuildSymbols(SlotMachineFile file, SceneObject templates, WorldClip window)
    {
        var data = new SlotMachineData();
        foreach (var e in file.Symbols)
        {
            var o = new SceneObject(e.Name);
            o.Transform.SetParent(templates.Transform, false);
            o.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = SymbolSprite(e);
                s.Size = new Vector2(Layout.SymbolSize, Layout.SymbolSize);
                s.Clip = window;
            });
            var item = o.AddComponent<Item>(i =>
            {
                i.itemName = e.Name;
                i.earnedCoins = e.EarnedCoins;
                i.animationType = Enum.TryParse<AnimationType>(e.Animation, true, out var a) ? a : AnimationType.NONE;
            });
            data.itemsData.Add(new ItemData { chance = e.Chance, item = item });
        }
        return data;
    }

    /// <summary>The picture of a symbol: a painted one, a fruit's icon, or the cherry when the entry names neither.</summary>
    internal static Sprite SymbolSprite(SymbolEntry e)
    {
        if (Enum.TryParse<SlotPicture>(e.Picture, out var picture)) return SlotSymbolArt.Sprite(picture);
        if (Enum.TryParse<FruitType>(e.Fruit, out var fruit) && IconBaker.Current is { } icons) return icons.Fruit(fruit);
        return SlotSymbolArt.Sprite(SlotPicture.Cherry);
    }
}
