/*
 * Runs a peeling level in a PeelWorld and drives its hidden tuning panel by key and click. F2
 * shows or hides the card, and its buttons change a value in the running level, in the preferences
 * and on a label. Stored values are taken up as a level starts, so a test writes its preferences
 * before StartLevel, or calls StartLevel a second time to see a stored value return.
 */
using System.Numerics;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Platform;
using Zest.Platform.UI;
using Zest.Tests.Peel;

namespace Zest.Tests.Menu;

public sealed class PeelTuningTests : IDisposable
{
    readonly PeelWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Inactive objects are included because the speed label is also read while the card is still
    /// hidden. Single throws if the caption is missing or used twice.
    /// </summary>
    Label Value(string caption) => _w.Host.ActiveScene.FindComponents<Label>(includeInactive: true).Single(l => l.Object.Name == caption + " Value");
    Button Button(string name) => _w.Host.ActiveScene.FindComponents<Button>(includeInactive: true).Single(b => b.Object.Name == name);
    SceneObject Card => _w.Host.ActiveScene.Find("TuningCard")!;

    [Fact]
    public void Without_stored_values_the_hidden_panel_shows_the_scene_values_and_changes_nothing()
    {
        _w.StartLevel(1);
        Assert.False(Card.ActiveInHierarchy);
        Assert.Equal(GameScene.MinY, _w.Level.minY);
        Assert.Equal(20, _w.Level.followMouse!.peelerSize);
        _w.Host.PressKey(Key.F2);
        Assert.True(Card.ActiveInHierarchy);
        Assert.Equal("2.6", Value("Speed").Text);
        Assert.Equal(GameScene.MinY.ToString(System.Globalization.CultureInfo.InvariantCulture), Value("Min Y").Text);
        Assert.Equal("20", Value("Brush").Text);
        // Opening the panel must not write what it shows, or the scene's own values would be
        // pinned as stored ones.
        foreach (var key in new[] { FruitMovementEditor.SpeedKey, FruitMovementEditor.MinYKey, PeelerEditor.SizeKey })
            Assert.False(_w.Host.Prefs.HasKey(key));
        _w.Host.PressKey(Key.F2);
        Assert.False(Card.ActiveInHierarchy);
    }

    [Fact]
    public void Plus_on_the_speed_steps_the_live_value_stores_it_and_shows_it()
    {
        _w.Host.Prefs.SetFloat(FruitMovementEditor.SpeedKey, 1.0f);
        _w.StartLevel(1);
        Assert.Equal(1.0f, _w.Level.fruitMovementSpeedMultiplier);
        _w.Host.PressKey(Key.F2);
        _w.Host.Click(Button("Speed Up").Rect.ScreenRect.Center);
        Assert.Equal(1.1f, _w.Level.fruitMovementSpeedMultiplier, 5);
        Assert.Equal(1.1f, _w.Host.Prefs.GetFloat(FruitMovementEditor.SpeedKey), 5);
        Assert.Equal("1.1", Value("Speed").Text);

        // Minus on the lowest height, below zero: no bounds, stored and shown as the float it is.
        _w.Host.Click(Button("Min Y Down").Rect.ScreenRect.Center);
        // Computed in float like the live value, so the comparisons below can be exact.
        float minY = GameScene.MinY - 0.1f;
        Assert.Equal(minY, _w.Level.minY);
        Assert.Equal(minY, _w.Host.Prefs.GetFloat(FruitMovementEditor.MinYKey));
        Assert.Equal(minY.ToString(System.Globalization.CultureInfo.InvariantCulture), Value("Min Y").Text);
    }

    [Fact]
    public void A_stored_brush_size_takes_over_from_the_blade_on_the_next_visit_and_the_next_blade_brings_its_own()
    {
        _w.StartLevel(1);
        _w.Host.PressKey(Key.F2);
        // Each click adds 2, so ten clicks take the brush from 20 to 40.
        for (int i = 0; i < 10; i++) _w.Host.Click(Button("Brush Up").Rect.ScreenRect.Center);
        Assert.Equal(40, _w.Host.Prefs.GetInt(PeelerEditor.SizeKey));

        _w.StartLevel(1);
        Assert.Equal(40, _w.Level.followMouse!.peelerSize);
        // The target is scaled to the brush size over 30, here 40 / 30 = 1.3333.
        Assert.Equal(40 / 30f, _w.Level.followMouse.target!.Transform.LocalScale.X, 4);
        _w.Level.chooseBlade(Zest.Game.Session.BladeType.Blade2);
        // The stored 40 holds only until a blade is chosen; Blade2 then sets 26.
        Assert.Equal(26, _w.Level.followMouse.peelerSize);
    }

    /// <summary>
    /// Only the label is rounded, the level keeps the exact value. 0.125 is a true half and goes to
    /// the even 0.12; -0.004 rounds to zero and shows no minus sign.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "0.12")]
    [InlineData(0.135f, "0.14")]
    [InlineData(2.5f, "2.5")]
    [InlineData(-0.004f, "0")]
    [InlineData(-1.25f, "-1.25")]
    public void Speeds_show_rounded_to_two_decimals_halves_to_even(float value, string shown)
    {
        _w.Host.Prefs.SetFloat(FruitMovementEditor.SpeedKey, value);
        _w.StartLevel(1);
        Assert.Equal(value, _w.Level.fruitMovementSpeedMultiplier);
        Assert.Equal(shown, Value("Speed").Text);
    }
}
