/*
 * Builds the machine's readouts as objects in the scene itself: win display, title, bet, spins and
 * mission rows, reward ribbon and coin bursts. Build calls BuildWorldHud after the symbol data
 * exists, because the target's picture is looked up in it. Small factory methods make the labels,
 * sprites, bars and bursts, and BuildWorldHud stores the readouts in the GameManager it returns.
 * Build must then still give that manager its machine, missions and canvas. The camera stands at
 * negative z, so small negative offsets put text over fills and fills over tracks.
 */
using System.Numerics;
using Zest.Game.Content.Textures;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slot;

public static partial class SlotMachineScene
{
    static readonly Color Ink = Color.Hex("#2a0f4d");
    static readonly Color Gold = Color.Hex("#ffd23f");

    /// <summary>Depth of the labels on the cabinet's face and on the marquee (just in front of each).</summary>
    const float FaceLabelZ = Layout.FaceZ - 0.28f, MarqueeLabelZ = Layout.FaceZ - 0.56f;

    /// <summary>
    /// With a null parent the object stands at the scene's root, so the position is a world
    /// position; with a parent it is an offset from that parent.
    /// </summary>
    static WorldText WorldLabel(Scene scene, Transform? parent, string name, Vector3 at, string text, float size, Color color, Color outline, float outlineWidth = 0.035f)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.AddComponent<WorldText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.OutlineColor = outline;
            t.OutlineWidth = outlineWidth;
        });
    }

    /// <summary>
    /// The position follows the same rule as in WorldLabel. The colour is nullable because
    /// Color.White can't be a default argument; null means untinted. Pass keepAspect: false where
    /// the sprite must stretch to the exact size, as the pills and the glow do.
    /// </summary>
    static SpriteRenderer WorldSprite(Scene scene, Transform? parent, string name, Vector3 at, Sprite sprite, Vector2 size, Color? color = null, bool keepAspect = true)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Size = size;
            s.Color = color ?? Color.White;
            s.PreserveAspect = keepAspect;
        });
    }

    /// <summary>A bar on the cabinet: a sunken track and a fill that shows as far as its mask is scaled, with its count on top.</summary>
    static (SpriteProgressBar Bar, WorldText Count) WorldBar(Scene scene, string name, Vector3 centre, float width, float height, Color fill, Color outline)
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = centre;
        WorldSprite(scene, root.Transform, "Track", Vector3.Zero, SlotSymbolArt.Sprite(SlotPicture.PillTrack), new Vector2(width, height), keepAspect: false);
        // The mask is a sibling of the fill, not its parent, so scaling it uncovers more or less
        // of the fill without stretching the picture. It sits on the track's left edge with its
        // pivot at the left middle, so the edge that moves is the right one. With width 2.9, an x
        // scale of 0.5 shows the left 1.45 units.
        var mask = scene.CreateObject("Mask", root.Transform);
        mask.Transform.LocalPosition = new Vector3(-width / 2, 0, 0);
        var clip = mask.AddComponent<WorldClip>(c => { c.Size = new Vector2(width, height); c.Pivot = new Vector2(0, 0.5f); });
        // The fill is a little smaller than the track, which leaves a rim visible: a bar 2.9 by
        // 0.46 gets a fill of about 2.83 by 0.37.
        var f = WorldSprite(scene, root.Transform, "Fill", new Vector3(0, 0, -0.005f), SlotSymbolArt.Sprite(SlotPicture.Pill),
            new Vector2(width - height * 0.16f, height * 0.8f), fill, keepAspect: false);
        f.Clip = clip;
        f.SortingOrder = 1;
        var bar = root.AddComponent<SpriteProgressBar>(b => b.mask = mask);
        var count = WorldLabel(scene, root.Transform, "Count", new Vector3(0, 0, -0.01f), "", height * 0.78f, Color.White, outline, height * 0.07f);
        return (bar, count);
    }

    static GameManager BuildWorldHud(Scene scene, SlotMachineFile file, SlotMachineData data)
    {
        var hud = scene.CreateObject("GameManager").AddComponent<GameManager>();
        float my = Layout.MarqueeY;

        // The win display: a round window on the marquee that shows the lucky symbol, and the winner when it hits.
        var badge = WorldSprite(scene, null, "Win Display", new Vector3(-1.6f, my, MarqueeLabelZ), SlotSymbolArt.Sprite(SlotPicture.Badge), new Vector2(1.05f, 1.05f));
        // The mission's target is matched by name among the built symbols, and the first match
        // wins. With no match target stays null, and the two pictures below fall back to the seven
        // here and the cherry in the mission row.
        var target = data.itemsData.FirstOrDefault(d => d.item?.itemName == file.Target)?.item;
        var shown = WorldSprite(scene, badge.Transform, "Symbol", new Vector3(0, 0, -0.02f),
            target?.Sprite ?? SlotSymbolArt.Sprite(SlotPicture.Seven), new Vector2(0.74f, 0.74f));
        shown.SortingOrder = 1;
        // The animator sits on the symbol, not on the badge, so a shake or pop moves the picture
        // inside a still frame. ObjectAnimator is placed on the badge and is handed both the
        // animator and the renderer.
        var animator = shown.Object.AddComponent<Animator>()
            .AddTrigger(ObjectAnimator.ShakeTrigger, UiClip.Shake(16f, 0.9f, 8))
            .AddTrigger(ObjectAnimator.ScaleTrigger, UiClip.Pop(1.55f, 0.75f));
        hud.objectAnimator = badge.Object.AddComponent<ObjectAnimator>(a => { a.animator = animator; a.scaleSpriteRenderer = shown; });

        var title = WorldLabel(scene, null, "Title", new Vector3(0.5f, my + 0.02f, MarqueeLabelZ), "VIRA DUZAVO", 0.5f, Gold, Color.Hex("#7a2e00"), 0.045f);
        title.SortingLayerName = GameManager.TextLayer;
        title.ShadowOffset = new Vector2(0.02f, -0.05f);
        title.ShadowColor = new Color(0, 0, 0, 0.4f);
        // The win text shares the marquee with the title. It starts empty, and MarqueeDisplay
        // hides the title for as long as it holds any text, so clearing it brings the name back.
        hud.winText = WorldLabel(scene, null, "Win", new Vector3(0.55f, my, MarqueeLabelZ), "", 0.54f, Color.White, Color.Hex("#b3004f"), 0.05f);
        hud.winText.ShadowOffset = new Vector2(0.02f, -0.05f);
        hud.winText.ShadowColor = new Color(0, 0, 0, 0.4f);
        // MarqueeDisplay looks for an Animator on the win text's own object and skips the pop if
        // there is none, so the trigger has to be added here under PopTrigger.
        hud.winText.Object.AddComponent<Animator>().AddTrigger(MarqueeDisplay.PopTrigger, UiClip.Pop(1.25f, 0.55f));
        title.Object.AddComponent<MarqueeDisplay>(d => { d.title = title; d.winText = hud.winText; });

        // The win line: a glow behind the middle row that flares on a jackpot.
        var glow = WorldSprite(scene, null, "Win Line", new Vector3(0, 0, Layout.SymbolZ + 0.01f), SlotSymbolArt.Sprite(SlotPicture.Glow),
            new Vector2(2 * Layout.WindowHalfWidth + 0.3f, 1.25f), new Color(1f, 0.78f, 0.15f, 0f), keepAspect: false);
        glow.SortingOrder = -1;

        // Spins row: the bet plaque, the spins bar with its count, the extra spins above its end.
        float sy = Layout.SpinsRowY;
        var plaque = WorldSprite(scene, null, "Bet Plaque", new Vector3(-1.5f, sy, FaceLabelZ + 0.01f), SlotSymbolArt.Sprite(SlotPicture.Pill),
            new Vector2(1.3f, 0.5f), Color.Hex("#7b2cbf"), keepAspect: false);
        hud.betText = WorldLabel(scene, plaque.Transform, "Bet", new Vector3(0, 0, -0.01f), "", 0.3f, Color.White, Ink, 0.025f);
        // The bar spans x from -0.83 to 2.07 and the plaque from -2.15 to -0.85, so only 0.02
        // separates them. Widening or moving either one makes them overlap.
        var (spinsBar, spinText) = WorldBar(scene, "Spins Bar", new Vector3(0.62f, sy, FaceLabelZ), 2.9f, 0.46f, Color.Hex("#ffb703"), Color.Hex("#8a4b00"));
        hud.spinsBar = spinsBar;
        hud.spinText = spinText;
        hud.extraSpinsText = WorldLabel(scene, null, "Extra Spins", new Vector3(1.55f, sy + 0.36f, FaceLabelZ), "", 0.22f, Gold, Ink, 0.025f);
        WorldLabel(scene, null, "Spins Caption", new Vector3(-0.4f, sy + 0.36f, FaceLabelZ), "SPINS", 0.2f, Color.Hex("#ffe3f1"), Ink, 0.02f).SortingLayerName = GameManager.TextLayer;

        // Mission row: the target symbol, the mission bar with progress/goal, the prize with a coin.
        float my2 = Layout.MissionRowY;
        WorldSprite(scene, null, "Mission Symbol", new Vector3(-1.95f, my2, FaceLabelZ), target?.Sprite ?? SlotSymbolArt.Sprite(SlotPicture.Cherry), new Vector2(0.56f, 0.56f));
        WorldLabel(scene, null, "Mission Caption", new Vector3(-0.35f, my2 + 0.36f, FaceLabelZ), "MISSION: HIT 3 IN A ROW", 0.2f, Color.Hex("#ffe3f1"), Ink, 0.02f).SortingLayerName = GameManager.TextLayer;
        // This bar runs from x -1.55 to 1.35, between the target symbol, which ends at -1.67, and
        // the prize coin, which begins at 1.41.
        var (missionBar, missionText) = WorldBar(scene, "Mission Bar", new Vector3(-0.1f, my2, FaceLabelZ), 2.9f, 0.46f, Color.Hex("#5fe05a"), Color.Hex("#1f5e1c"));
        hud.missionBar = missionBar;
        hud.missionText = missionText;
        WorldSprite(scene, null, "Prize Coin", new Vector3(1.62f, my2, FaceLabelZ), SlotSymbolArt.Sprite(SlotPicture.Coin), new Vector2(0.42f, 0.42f));
        hud.prizeText = WorldLabel(scene, null, "Prize", new Vector3(2.0f, my2, FaceLabelZ), "", 0.3f, Gold, Ink, 0.03f);

        // A ribbon over the mission row when a mission pays.
        var ribbon = WorldSprite(scene, null, "Mission Complete", new Vector3(0, my2, FaceLabelZ - 0.1f), SlotSymbolArt.Sprite(SlotPicture.Pill),
            new Vector2(4.1f, 0.62f), Color.Hex("#5a189a"), keepAspect: false);
        // The ribbon lies across the whole mission row, so it needs the text layer and a higher
        // order as well as a nearer z to cover the captions there. Its own text takes the next
        // order up.
        ribbon.SortingLayerName = GameManager.TextLayer;
        ribbon.SortingOrder = 4;
        ribbon.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.15f, 0.45f));
        hud.rewardText = WorldLabel(scene, ribbon.Transform, "Text", new Vector3(0, 0, -0.01f), "", 0.3f, Gold, Color.Hex("#2a0f4d"), 0.035f);
        hud.rewardText.SortingLayerName = GameManager.TextLayer;
        hud.rewardText.SortingOrder = 5;
        hud.rewardBanner = ribbon.Object;
        // The reward text is a child of the ribbon, so switching this one object shows or hides
        // both. It starts hidden.
        ribbon.Object.SetActive(false);

        hud.coinBurstParticle = CoinBurst(scene, "Coin Burst", new Vector3(0, -0.2f, Layout.FaceZ - 1.2f), 40, 9f);
        hud.rewardBurstParticle = CoinBurst(scene, "Reward Burst", new Vector3(1.62f, my2, Layout.FaceZ - 1.2f), 16, 6f);
        // The coin burst must already exist here, since JackpotShow watches whether it is playing
        // to light the glow and pop the winners. The reward burst is not passed on, so a mission's
        // payout alone doesn't set off that flourish.
        scene.CreateObject("Jackpot Show").AddComponent<JackpotShow>(g => { g.glow = glow; g.burst = hud.coinBurstParticle; });
        return hud;
    }

    /// <summary>Gold coins thrown up and out, spinning, falling back under gravity.</summary>
    static ParticleEffect CoinBurst(Scene scene, string name, Vector3 at, int count, float speed)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<CoinExplodeEffect>();
        return o.AddComponent<ParticleEffect>(p =>
        {
            // The burst must wait to be played: JackpotShow and MarqueeLights take a playing coin
            // burst to mean a jackpot, and would react as soon as the scene opened.
            p.PlayOnEnable = false;
            p.Duration = 0.7f;
            p.Bursts.Add(new ParticleBurst(0, count));
            // The second, smaller wave still falls within the duration of 0.7. A count of 40 emits
            // 40 coins and then 20, in all 60, under the cap of 80.
            p.Bursts.Add(new ParticleBurst(0.25f, count / 2));
            p.MaxParticles = count * 2;
            // Long enough to fall out of the picture: the coins stay solid all the way.
            p.Lifetime = new FloatRange(2.2f, 2.8f);
            p.Speed = new FloatRange(speed * 0.6f, speed);
            p.Direction = Vector3.UnitY;
            p.SpreadAngle = 55f;
            p.EmitRadius = 0.35f;
            p.Gravity = 12f;
            p.Drag = 0.25f;
            p.StartSize = new FloatRange(0.42f, 0.6f);
            p.EndSizeScale = 0.9f;
            p.StartRotation = new FloatRange(0, 360);
            p.RotationSpeed = new FloatRange(-420, 420);
            p.Texture = SlotSymbolArt.Sprite(SlotPicture.Coin).Texture;
        });
    }
}
