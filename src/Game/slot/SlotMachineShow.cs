using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Content.Sounds;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slot;

/// <summary>The marquee shows the machine's name until a win is written there, and pops the win in.</summary>
public sealed class MarqueeDisplay : Component
{
    public const string PopTrigger = "Pop";

    public WorldText? title, winText;
    string _shown = "";

    protected override void OnUpdate()
    {
        if (winText == null) return;
        string text = winText.Text;
        if (title != null) title.Enabled = text.Length == 0;
        if (text == _shown) return;
        _shown = text;
        if (text.Length > 0) winText.Object.GetComponent<Animator>()?.SetTrigger(PopTrigger);
    }
}

/// <summary>
/// A jackpot's flourish beyond the machine's own: the glow behind the win line flares and throbs while the
/// coins fly, and the three winning symbols on the reels pop.
/// </summary>
public sealed class JackpotShow : Component
{
    public const string WinTrigger = "Win";

    public SpriteRenderer? glow;
    public ParticleEffect? burst;
    public float peakAlpha = 1f;
    float _level;
    bool _was;

    protected override void OnUpdate()
    {
        bool on = burst is { IsPlaying: true };
        if (on && !_was) PopWinners();
        _was = on;
        if (glow == null) return;
        // Up fast, down slow, and a quick throb on top while it is lit.
        _level = on ? Math.Min(1, _level + Time.DeltaTime * 6) : Math.Max(0, _level - Time.DeltaTime * 1.5f);
        float throb = 0.7f + 0.3f * MathF.Sin(Time.Time * 18f);
        var c = glow.Color;
        glow.Color = new Color(c.R, c.G, c.B, peakAlpha * _level * throb);
    }

    static void PopWinners()
    {
        var m = SlotMachineManager.Instance;
        if (m == null) return;
        foreach (var reel in new[] { m.left, m.center, m.right })
        {
            if (reel?.winnerItem is not { } item) continue;
            var animator = item.Object.GetComponent<Animator>()
                ?? item.Object.AddComponent<Animator>().AddTrigger(WinTrigger, UiClip.Pop(1.3f, 0.6f));
            animator.SetTrigger(WinTrigger);
        }
    }
}

/// <summary>
/// The marquee's lamps: a slow chase at rest, a fast one while the reels run, all flashing together while a
/// jackpot's coins fly.
/// </summary>
public sealed class MarqueeLights : Component
{
    public List<MeshRenderer> lamps = new();
    public Color on = Color.Hex("#fff3a8"), off = Color.Hex("#8a5a2a");
    float _phase;

    protected override void OnUpdate()
    {
        var machine = SlotMachineManager.Instance;
        bool spinning = machine?.right is { isMoving: true };
        bool jackpot = GameManager.Instance?.coinBurstParticle is { IsPlaying: true };
        _phase += Time.DeltaTime * (spinning ? 14f : 3f);
        int n = lamps.Count;
        for (int i = 0; i < n; i++)
        {
            float lit = jackpot
                ? (MathF.Sin(Time.Time * 20f) > 0 ? 1f : 0.15f)
                : (((int)_phase + i) % 3 == 0 ? 1f : 0.2f);
            var m = lamps[i].Material;
            m.Color = Color.Lerp(off, on, lit);
            m.Emission = new Color(1f, 0.8f, 0.35f, 0.9f * lit);
        }
    }
}

/// <summary>Desktop keys: Esc closes the pop-up or goes back to the menu; Space or Enter spins.</summary>
public sealed class SlotSceneControls : Component
{
    public CanvasManager? overlay;

    protected override void OnUpdate()
    {
        if (overlay == null) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (overlay.levelPopupManager is { Object.ActiveSelf: true } popup) popup.exitPanel();
            else overlay.backToMenu();
            return;
        }
        if ((Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) && overlay.spinButton is { Interactable: true }
            && overlay.levelPopupManager is not { Object.ActiveSelf: true })
            SlotMachineManager.Instance?.spin();
    }
}

/// <summary>Hands the machine its music once the clip is ready (the run renders its sounds on a worker) and starts it.</summary>
public sealed class SlotMusic : Component
{
    protected override void OnUpdate()
    {
        var audio = AudioManager.Instance;
        if (audio?.ClipFor(SoundNames.SlotMachineMusic) is not { } clip)
        {
            if (audio?.ClipSource == null) Enabled = false;
            return;
        }
        if (GetComponent<SlotMachineManager>() is { } machine) machine.backgroundMusic = clip;
        audio.playSlotMachineBackgroundMusic(clip);
        Enabled = false;
    }
}
