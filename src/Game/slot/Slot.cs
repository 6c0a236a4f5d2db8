using System.Numerics;
using Zest.Game.Audio;
using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>
/// One reel: a vertical strip of symbols (one world unit apart) that scrolls down in the physics step,
/// jumps back to the top height at the bottom of each pass, runs one speed step slower each pass, draws its
/// winning symbol when its passes run out, overshoots the winning place and springs back. The right reel
/// asks the machine to evaluate when it comes to rest.
/// </summary>
public sealed class Slot : Component
{
    public bool isMoving;
    public Vector3 nextPosition;

    /// <summary>Passes still to run; also the speed factor of the current pass.</summary>
    public int turns;
    public SlotLocation location;

    /// <summary>The strip's symbol instances; a symbol's index is its id.</summary>
    public List<Item> items = new();

    /// <summary>The draw table: each symbol id repeated by its weight.</summary>
    public List<int>? chances;

    public int id;
    public Vector3 winner;
    public Item? winnerItem;
    public bool hasWinner;
    public float shockStrength;
    public bool didShock;
    public Vector3 winnerLow;
    public AudioSource? audioSource;

    /// <summary>Seconds of smear per unit of speed, and the most smear, while the strip runs fast.</summary>
    public float blurPerSpeed = 0.04f;
    public float maxBlur = 0.85f;

    // The strip's pictures, copies included, for the smear.
    readonly List<SpriteRenderer> _strip = new();
    bool _settleSoundPlayed;
    float _speed;

    /// <summary>Units a second the strip moves at now (0 at rest).</summary>
    public float Speed => _speed;

    static SlotMachineManager? Machine => SlotMachineManager.Instance;

    protected override void OnStart() => chances ??= new List<int>();

    public void init(int turns, List<ItemData> itemsData)
    {
        this.turns = turns;
        getNext();
        hasWinner = false;
        didShock = false;
        isMoving = true;
        _settleSoundPlayed = false;
        shockStrength = (Machine?.speedMultiplier ?? 0) / 15.0f;
        setChances(itemsData);
    }

    /// <summary>Builds the strip: every symbol at its height, then copies of the first above and the last two below, so the jump from the bottom to the top shows the same picture.</summary>
    public void setItems(List<ItemData> itemsData)
    {
        int n = itemsData.Count;
        for (int i = 0; i < n; i++)
        {
            var clone = Place(itemsData[i].item!.Object, i);
            items.Add(clone.GetComponent<Item>()!);
        }
        if (n == 0) return;
        Place(items[0].Object, n);
        if (n >= 2)
        {
            Place(items[n - 1].Object, -1);
            Place(items[n - 2].Object, -2);
        }
    }

    SceneObject Place(SceneObject original, int height)
    {
        var clone = Scene.Instantiate(original, Transform);
        clone.SetActive(true);
        clone.Transform.LocalPosition = new Vector3(0, height, 0);
        _strip.AddRange(clone.GetComponentsInChildren<SpriteRenderer>(true));
        return clone;
    }

    public void setChances(List<ItemData> itemData)
    {
        chances ??= new List<int>();
        chances.Clear();
        for (int i = 0; i < itemData.Count; i++)
            for (int k = 0; k < itemData[i].chance; k++) chances.Add(i);
    }

    protected override void OnPhysicsStep() => move();

    public void move()
    {
        if (!isMoving)
        {
            SetSpeed(0);
            return;
        }
        if (hasWinner)
        {
            shockStop();
            return;
        }
        var m = Machine;
        if (m == null) return;
        // The product of the two integers first: the speed drops by one step of the multiplier each pass.
        float speed = turns * m.speedMultiplier;
        SetSpeed(speed);
        Transform.Position = MoveTowards(Transform.Position, nextPosition, Time.FixedDeltaTime * speed);
        if (Transform.Position.Y <= m.positions[2])
        {
            if (!m.decreaseTurns(this)) hasWinner = true;
            Transform.Position = new Vector3(nextPosition.X, m.positions[0], nextPosition.Z);
        }
    }

    public void getNext()
    {
        var p = Transform.Position;
        nextPosition = new Vector3(p.X, Machine?.positions[2] ?? p.Y, p.Z);
    }

    /// <summary>Draws the winning symbol by weight. With no weight left at all, every symbol is as likely.</summary>
    public void setWinner()
    {
        if (chances is { Count: > 0 }) id = chances[Scene.Random.Next(chances.Count)];
        else if (items.Count > 0) id = Scene.Random.Next(items.Count);
        var p = Transform.Position;
        winner = new Vector3(p.X, -id, p.Z);
        winnerItem = id < items.Count ? items[id] : null;
        hasWinner = true;
    }

    public void shockStop()
    {
        var m = Machine;
        if (m == null) return;
        // Once, as the reel starts to settle: asked for at every step, the clip would restart fifty times a second.
        if (!_settleSoundPlayed)
        {
            _settleSoundPlayed = true;
            AudioManager.Instance?.playStopSlot((int)location + 1);
        }
        winnerLow = new Vector3(winner.X, winner.Y - shockStrength, winner.Z);
        var target = didShock ? winner : winnerLow;
        SetSpeed(m.speedMultiplier);
        Transform.Position = MoveTowards(Transform.Position, target, Time.FixedDeltaTime * m.speedMultiplier);
        if (Transform.Position == winnerLow) didShock = true;
        else if (!didShock) return;
        if (Transform.Position == winner) Rest();
    }

    public void smoothStop()
    {
        var m = Machine;
        if (m == null) return;
        Transform.Position = MoveTowards(Transform.Position, winner, Time.FixedDeltaTime * m.speedMultiplier);
        if (Transform.Position == winner) Rest();
    }

    void Rest()
    {
        isMoving = false;
        SetSpeed(0);
        if (location == SlotLocation.Right) Machine?.checkResult();
    }

    public void playEffectAudioSource(AudioClip audioClip)
    {
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.Clip = audioClip;
        audioSource.Play();
    }

    void SetSpeed(float speed)
    {
        if (speed == _speed) return;
        _speed = speed;
        float blur = Math.Min(maxBlur, speed * blurPerSpeed);
        // Slow settling stays sharp: the smear is for the passes.
        if (blur < 0.12f) blur = 0;
        foreach (var s in _strip) s.MotionBlur = blur;
    }

    /// <summary>Moves towards a target by at most a distance, landing exactly on it when it is that close.</summary>
    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxDistance || len == 0) return to;
        return from + d / len * maxDistance;
    }
}
