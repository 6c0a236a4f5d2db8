using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Menu;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>
/// The slicing scene's controller: an endless stream of seven carriers (fruits, and a wood block every
/// <see cref="maxFruitsPerLevel"/> + 1 fruits) riding to the left past the sword, recycled below x = -15;
/// 10 points a cut, a coin every <see cref="scorePerCoin"/> points, and the multiplier level the sword's
/// speed sets, shown and sounded.
/// </summary>
public sealed class SliceLevelController : Component
{
    /// <summary>Carriers further left than this are recycled.</summary>
    public const float RecycleX = -15f;

    /// <summary>Gap between the seven carriers made at start.</summary>
    public const float Spacing = 7f;

    public const int StreamLength = 7;
    public const int PointsPerCut = 10;

    public static SliceLevelController? Instance { get => HostInstances.Get<SliceLevelController>(); private set => HostInstances.Set(value); }

    public SlicerCanvasManager? canvasManager;
    public SwordController? swordController;
    public HUDInfoManager? HUDInfoManager;
    public List<SceneObject> createdFruits = new();
    public SceneObject? currentFruit;
    public List<SceneObject> fruitsList = new();
    public List<SceneObject> obstacleList = new();
    public int maxFruitsPerLevel = 3;
    public int currentFruitCount;
    public int score;
    public int coinScoreCounter;
    public int scorePerCoin = 30;
    public int currentMultiplier = 1;
    public float fruitSpeedMultiplier = 3f;
    public Transform? initPosition;
    public AudioClip? audioClip;

    /// <summary>Raised when a fruit or a block is put into the stream, with its carrier.</summary>
    public event Action<SceneObject>? Spawned;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        AudioManager.Instance?.playSlicebackgroundMusic(audioClip);
        createdFruits.Clear();
        for (int k = 0; k < StreamLength; k++)
        {
            var carrier = prepareFruit();
            carrier.Transform.Position += new Vector3(Spacing * k, 0, 0);
            createdFruits.Add(carrier);
        }
        // The seven made at start do not count towards the next block.
        currentFruitCount = 0;
        currentMultiplier = 1;
        currentFruit = createdFruits[0];
    }

    protected override void OnUpdate()
    {
        if (currentFruit == null || currentFruit.Transform.Position.X >= RecycleX) return;
        createdFruits.RemoveAt(0);
        currentFruit.Destroy();
        currentFruit = createdFruits.Count > 0 ? createdFruits[0] : null;
        createdFruits.Add(prepareFruit());
        currentFruit ??= createdFruits[0];
    }

    /// <summary>A new carrier at the spawn point with a fruit, or a block when enough fruits went by.</summary>
    public SceneObject prepareFruit()
    {
        var carrier = Scene.CreateObject("Carrier");
        carrier.Transform.Position = initPosition?.Position ?? Vector3.Zero;
        carrier.AddComponent<MoveLeft>();
        if (maxFruitsPerLevel < currentFruitCount)
        {
            currentFruitCount = 0;
            var block = Scene.Instantiate(obstacleList[Scene.Random.Next(obstacleList.Count)], carrier.Transform);
            block.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        }
        else
        {
            var fruit = Scene.Instantiate(fruitsList[Scene.Random.Next(fruitsList.Count)], carrier.Transform);
            fruit.AddComponent<BoxCollider>();
            if (fruit.GetComponent<Sliceable>() == null) fruit.AddComponent<Sliceable>();
            fruit.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            fruit.AddComponent<FruitSliceHandler>();
            currentFruitCount++;
        }
        Spawned?.Invoke(carrier);
        return carrier;
    }

    /// <summary>Ten points; every <see cref="scorePerCoin"/> points (counted since the last coin) pay one coin.</summary>
    public void updateScore()
    {
        score += PointsPerCut;
        coinScoreCounter += PointsPerCut;
        if (coinScoreCounter >= scorePerCoin)
        {
            // Points above the threshold are not carried over.
            coinScoreCounter = 0;
            GameSessionManager.Instance?.AddCoins(1);
            HUDInfoManager?.animatedUpdateCoins();
        }
        canvasManager?.setScore(score);
    }

    /// <summary>The multiplier bar follows the sword's speed (0..1); its level 1..5 is shown and sounded when it changes.</summary>
    public void updateMultiplier(float amount)
    {
        canvasManager?.setMultiplierProgress(amount);
        int level = (int)MathF.Floor(amount * 4) + 1;
        if (level == currentMultiplier) return;
        if (currentMultiplier < level) AudioManager.Instance?.playMultiplierUp();
        else AudioManager.Instance?.playMultiplierDown();
        currentMultiplier = level;
        canvasManager?.setMultiplier(level);
    }

    /// <summary>The next block comes one fruit earlier (no game code calls it; a control may).</summary>
    public void updateLevelProgress() => currentFruitCount++;
}
