/*
 * Plays the blade controls in a headless host and checks their locks, selection and movement. One
 * class builds the two HUD controls on a small scene it registers itself; the other loads the real
 * game scene and opens the list with its blade button. In both, the stored level decides which
 * tiles are locked, so it is set before the boot. Taps and calls are followed by frames where the
 * scene needs time to respond.
 */
using System.Numerics;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Menu;

/// <summary>The peeling HUD's blade controls, built by their builder on a test HUD canvas.</summary>
public sealed class BladePanelTests : MenuFixture
{
    const string HudScene = "Hud";
    /// <summary>
    /// Filled by the callback handed to the builder, so an empty list after a tap proves that no
    /// choice was reported.
    /// </summary>
    readonly List<BladeType> _chosen = new();
    SceneObject _panel = null!, _quick = null!;

    /// <summary>
    /// Registers the scene before loading it; the panel and quick-switch fields stay null until the
    /// frames run here have let its builder assign them.
    /// </summary>
    void StartHud(int level)
    {
        Prefs.SetInt("Level", level);
        Host.Scenes.Register(HudScene, s =>
        {
            var canvas = Ui.CreateCanvas(s, "HUD");
            (_panel, _quick) = BladePanels.Build(canvas.Rect, _chosen.Add);
        });
        StartBoot();
        Host.Scenes.Load(HudScene);
        Host.RunFrames(3);
    }

    /// <summary>
    /// Level 5 opens the first three of seven tiles. A tap on index 3 must leave the panel open and
    /// report nothing, while index 2 reports Blade3.
    /// </summary>
    [Fact]
    public void A_choice_in_the_panel_sets_the_blade_reports_it_closes_the_panel_and_highlights_the_tile()
    {
        StartHud(5);
        Assert.False(_panel.ActiveSelf);
        _panel.GetComponent<BladeSelectionPanel>()!.show();
        Host.RunFrames(2);
        var listing = Scene.FindComponent<BladeListing>()!;
        var tiles = listing.allRows;
        Assert.Equal(new[] { false, false, false, true, true, true, true }, tiles.Select(t => t.IsLocked));
        Assert.False(tiles[3].Button!.Interactable);
        Tap(tiles[3].Object);
        Assert.True(_panel.ActiveSelf);
        Assert.Empty(_chosen);

        Tap(tiles[2].Object);
        Assert.Equal(new[] { BladeType.Blade3 }, _chosen);
        Assert.Equal(BladeType.Blade3, Session.blade);
        Assert.False(_panel.ActiveSelf);
        Assert.True(tiles[2].IsSelected);
        Assert.Equal(1, tiles.Count(t => t.IsSelected));
    }

    /// <summary>
    /// A round trip without a choice: the buttons fly to their slots, then turnOffButtons brings
    /// them back to their parent's origin. The blade is noted in between to show that the return
    /// leaves it alone.
    /// </summary>
    [Fact]
    public void The_quick_switch_flies_out_to_its_slots_and_back_home_where_its_buttons_vanish()
    {
        StartHud(5);
        var selector = _quick.GetComponent<BladeSelector>()!;
        Assert.False(selector.button1!.Object.ActiveSelf);
        Tap(_quick.Transform.Find("Main")!.Object);
        Assert.True(selector.isAnimating);
        Assert.True(selector.button2!.Object.ActiveSelf);
        Host.RunUntil(() => !selector.isAnimating, 120, "fly-out");
        Assert.True(Vector3.Distance(selector.button1.Transform.Position, selector.slots[0].Transform.Position) < 0.1f);
        Assert.True(Vector3.Distance(selector.button2.Transform.Position, selector.slots[1].Transform.Position) < 1f);

        var blade = Session.blade;
        selector.turnOffButtons();
        Host.RunUntil(() => !selector.isGoingBack, 120, "return");
        Assert.False(selector.button1.Object.ActiveSelf);
        Assert.False(selector.button2.Object.ActiveSelf);
        Assert.True(selector.button1.Transform.LocalPosition.Length() < 0.1f);
        Assert.Equal(blade, Session.blade);
    }

    /// <summary>
    /// The click must clear isAnimating within the call itself, since no frame runs before that
    /// check; the later wait covers the way home.
    /// </summary>
    [Fact]
    public void A_choice_during_the_fly_out_sends_both_buttons_straight_home()
    {
        StartHud(5);
        var selector = _quick.GetComponent<BladeSelector>()!;
        selector.mainButton();
        Host.RunFrames(3);
        selector.button1Clicked();
        Assert.False(selector.isAnimating);
        Host.RunUntil(() => !selector.isGoingBack, 120, "return");
        Assert.False(selector.button1!.Object.ActiveSelf);
    }
}

/// <summary>The blade tiles inside the peeling scene's own blade panel.</summary>
public sealed class PeelingBladeListTests : MenuFixture
{
    [Fact]
    public void A_tile_in_the_peeling_panel_applies_the_blade_and_closes_the_panel()
    {
        Prefs.SetInt("Level", 9);
        StartBoot();
        Host.Scenes.Load(GameScene.Name);
        Host.RunUntil(() => Scene.Name == GameScene.Name, 5);
        Host.RunFrames(3);
        Tap("BladeButton");
        var panel = Obj("BladeSelection");
        Assert.True(panel.ActiveSelf);
        Host.RunFrames(1);
        var tiles = Scene.FindComponent<BladeListing>()!.allRows;
        Assert.Equal(new[] { false, false, false, false, true, true, true }, tiles.Select(t => t.IsLocked));
        // The blade in use is marked.
        Assert.Equal(new[] { 0 }, tiles.Select((t, i) => (t, i)).Where(x => x.t.IsSelected).Select(x => x.i));
        Tap(tiles[3].Object);
        Assert.Equal(BladeType.Blade4, Session.blade);
        Assert.False(panel.ActiveSelf);
        Assert.Same(Session.bladeData.blades[3].icon, Zest.Game.Peel.LevelController.Instance!.chosenBladeImage!.Sprite);
        // Changed elsewhere (the level's own choice), it is marked again when the panel opens.
        Zest.Game.Peel.LevelController.Instance.selectBlade(BladeType.Blade2);
        // The rows fetched at the first opening are read again, so reopening must re-mark those
        // same rows: Blade2 is index 1.
        Tap("BladeButton");
        Host.RunFrames(1);
        Assert.Equal(new[] { 1 }, tiles.Select((t, i) => (t, i)).Where(x => x.t.IsSelected).Select(x => x.i));
    }
}
