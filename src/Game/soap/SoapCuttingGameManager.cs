using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// The soap-cutting game: which soap is in play, which layer the knife is on, how many pieces of it came
/// down, and the end of the game. A layer is done when more than <see cref="minItemsCount"/> of its pieces
/// reached the barrier and the player lets go; after the last layer the game is over and the next soap is
/// kept for the next visit.
/// </summary>
public sealed class SoapCuttingGameManager : Component
{
    /// <summary>
    /// The stored index of the next soap to play. It has its own key: "Level" belongs to the peeling game's
    /// level, which only ever goes up, and a soap index written there would lower it.
    /// </summary>
    public const string NextSoapKey = "SoapCuttingNextSoap";

    /// <summary>The running host's one; the engine drops it with its scene.</summary>
    public static SoapCuttingGameManager? Instance { get => HostInstances.Get<SoapCuttingGameManager>(); private set => HostInstances.Set(value); }

    public int layerIndex;
    public int itemsCount;
    public int levelIndex;
    public bool isPlaying;

    /// <summary>A layer is done when more than this many of its pieces came down.</summary>
    public int minItemsCount = 10;

    public SoapCuttingCanvasManager? canvasManager;

    /// <summary>One soap bar per level; the one in play is activated, the others stay inactive.</summary>
    public List<SceneObject> soapList = new();

    /// <summary>Given to every piece the knife knocks loose.</summary>
    public AudioClip? popAudioClip;

    /// <summary>World heights of the layers in cutting order: the knife's height on each.</summary>
    public List<float> layers = new();

    protected override void OnCreated() => Instance = this;

    protected override void OnStart() => setSoap();

    /// <summary>Chooses the soap from the stored index (absent, negative or too large: the first) and activates it.</summary>
    public void setSoap()
    {
        var prefs = Host.Prefs;
        if (prefs.HasKey(NextSoapKey)) levelIndex = prefs.GetInt(NextSoapKey);
        // A damaged save must not pick a soap that does not exist.
        if (levelIndex < 0 || levelIndex >= soapList.Count) levelIndex = 0;
        if (soapList.Count == 0) return;
        soapList[levelIndex].SetActive(true);
        // The soap after this one gets its pictures painted while this one is carved.
        int next = levelIndex + 1 < soapList.Count ? levelIndex + 1 : 0;
        if (next != levelIndex) soapList[next].GetComponent<SoapBar>()?.PaintAhead();
    }

    /// <summary>Starts a game at the first layer and hides the loading panel.</summary>
    public void startGame()
    {
        layerIndex = 0;
        itemsCount = 0;
        isPlaying = true;
        canvasManager?.startGame();
    }

    /// <summary>A piece reached the barrier.</summary>
    public void addCount() => itemsCount++;

    /// <summary>On a release: on to the next layer once enough pieces came down, or the end after the last.</summary>
    public void checkLayer()
    {
        if (itemsCount <= minItemsCount) return;
        if (layerIndex >= layers.Count - 1)
        {
            gameOver();
            return;
        }
        layerIndex++;
        itemsCount = 0;
    }

    /// <summary>The height of the layer being cut (the knife's height).</summary>
    public float getY() => layers.Count == 0 ? 0f : layers[Math.Clamp(layerIndex, 0, layers.Count - 1)];

    /// <summary>Ends the game, keeps the next soap for the next visit and shows the game-over panel.</summary>
    public void gameOver()
    {
        if (!isPlaying) return;
        isPlaying = false;
        levelIndex++;
        Host.Prefs.SetInt(NextSoapKey, levelIndex);
        Host.Prefs.Save();
        canvasManager?.GameOver();
    }
}
