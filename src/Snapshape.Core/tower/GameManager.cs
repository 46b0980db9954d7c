#pragma warning disable CS0169, CS0414 // filled in with the behaviour
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>The tower mode's manager: its lists, the seven phases with their counters, the spin-out, the failure and the overlay.</summary>
public sealed class GameManager : Component, IRestartable
{
#pragma warning disable CS8981 // the phase type keeps the tower's own lower-case name
    public enum phase
    {
        firstPhase,
        secondPhase,
        thirdPhase,
        fourthPhase,
        fifthPhase,
        sixthPhase,
        seventhPhase,
    }
#pragma warning restore CS8981

    public phase GamePhase;
    public List<Transform> bottomLayerTransform = new();
    public List<GameObject> attachedList = new();
    public List<GameObject> magnetList = new();
    public int firstLayerCount;
    public int secondLayerCount;
    public int thirdLayerCount;
    public List<Transform> thirdLayerList = new();
    public List<Transform> thirdLayerParentList = new();
    public int fourthLayerCount;
    public int fifthLayerCount;
    public AudioSource audioSource = null!;
    public int sixthLayerCount;
    public int seventhLayerCount;
    public GameObject rootParent = null!;
    public bool Win;
    // The magnets' material colours; nothing reads them.
    public List<Color> magnetMat = new();
    public List<Transform> magnetPoints = new();
    public float rotationTimer;
    public GameObject towerConnector = null!;
    public GameObject monsterMagnet = null!;
    public GameObject indicator = null!;
    public bool Lose;
    public UISlider progressBar = null!;
    public UIText progressText = null!;
    public float progress;
    private float progressValue;
    public List<GameObject> disableUIList = new();
    public GameObject gameOverOverlay = null!;
    public GameObject confetti = null!;

    protected internal override void Start() { }

    protected internal override void Update() { }

    public void Restart() { }

    public void Fail() { }

    public IEnumerator<Wait> moveParts() { yield break; }

    public void showGameOverOverlay(bool isWin) { }

    public IEnumerator<Wait> addScore() { yield break; }

    public void updateUI() { }

    public void PlaySound() { }
}
