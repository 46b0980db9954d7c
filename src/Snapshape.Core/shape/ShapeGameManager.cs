#pragma warning disable CS0169, CS0414 // filled in with the behaviour
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Shape;

/// <summary>The main mode's manager: picks the figure, holds the level's shared state, runs the win and the failure.</summary>
public sealed class ShapeGameManager : Component, IRestartable
{
    public List<GameObject> ObjectsToBuild = new();
    public List<GameObject> ObjectsParts = new();
    public Transform midTransform = null!;
    public int ObjectIndex;
    public List<GameObject> ObjectsChains = new();
    public List<GameObject> patternOutline = new();
    public List<Transform> layerTransform = new();
    public List<GameObject> MagnetList = new();
    public List<GameObject> magnetBallsList = new();
    public GameObject? selectedPart;
    public List<GameObject> selectedPartChild = new();
    public bool isWin;
    public bool isDead;
    public bool canSelect = true;
    public bool hasSelected;
    public UISlider progressBar = null!;
    public UIText progressText = null!;
    public float progress;
    private float progressValue;
    public List<GameObject> disableUIList = new();
    public List<GameObject> guideObjectList = new();
    public GameObject gameOverOverlay = null!;
    public UIText levelText = null!;
    public int level;
    public int playerLevel;
    public int prevLevel;
    public GameObject confetti = null!;
    public GameObject indicator = null!;
    public AudioSource audioSource = null!;
    public GameObject Heart = null!;
    public int PartCount;
    public GameObject monsterMagnet = null!;
    public List<Transform> magnetPoints = new();
    private float yPos;
    private float zPos;

    protected internal override void Awake() => Engine.Analytics.analyticsInit();

    protected internal override void Start() { }

    public void Restart() { }

    public void AttachedChecker() { }

    public void Win() { }

    public void Fail() { }

    public void showGameOverOverlay(bool isWin) { }

    public IEnumerator<Wait> addScore() { yield break; }

    public void updateUI() { }

    public void PlaySound() => audioSource.Play();

    public void stopSound() => audioSource.Pause();

    public void LevelStarted(int level) { }
    public void LevelRestarted(int level) { }
    public void LevelComplete(int level) { }
    public void LevelFailed(int level) { }
}
