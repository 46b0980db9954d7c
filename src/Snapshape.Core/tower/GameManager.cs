using System.Globalization;
using System.Numerics;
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

    static readonly Vector3 failCameraAngles = new(30, 0, 0);
    static readonly Vector3 failCameraPosition = new(0, 3.73f, -11.61f);
    static readonly Vector3 monsterStop = new(0, 0.367f, -3.5f);
    static readonly Vector2 overlaySlideTo = new(0, -295.9f);
    static readonly string[] percentTexts = makePercentTexts();

    // Tween callbacks, made once so showing the overlay allocates no delegate.
    readonly Action onWinShown;
    readonly Action onLoseShown;
    // One run per failure in flight, each with its own point for the tower; reused once finished.
    readonly List<FailRun> failRuns = new();

    public GameManager()
    {
        onWinShown = slideInWin;
        onLoseShown = slideInLose;
    }

    protected internal override void Start()
    {
        Engine.targetFrameRate = 60;
        magnetList.AddRange(scene.FindGameObjectsWithTag("Magnet"));
        var points = monsterMagnet.transform;
        for (int i = 0; i < points.childCount; i++) magnetPoints.Add(points.GetChild(i));
    }

    protected internal override void Update()
    {
        if (!Win) return;
        float dt = Time.deltaTime;
        rotationTimer += dt;
        float a = rotationTimer < 1f ? dt * 675f : dt * 225f;
        rootParent.transform.Rotate(new Vector3(0, a, 0));
    }

    public void Restart() => Engine.LoadScene(0);

    // The completion sequence begins by showing the connector, a failure by showing the monster magnet.
    public LevelStage Stage =>
        gameOverOverlay.ActiveSelf ? LevelStage.ResultShown
        : towerConnector.ActiveSelf || monsterMagnet.ActiveSelf ? LevelStage.ResultPlaying
        : LevelStage.InPlay;

    public void Fail()
    {
        var run = takeRun();
        run.randPoint = randomRange(0, magnetPoints.Count);
        monsterMagnet.SetActive(true);
        var cam = mainCamera.transform;
        Tweens.tweenRotate(cam, failCameraAngles, 0.2f);
        Tweens.tweenMove(cam, failCameraPosition, 0.2f, Ease.OutQuad, run.onCameraMoved);
    }

    FailRun takeRun()
    {
        for (int i = 0; i < failRuns.Count; i++)
            if (!failRuns[i].busy) { failRuns[i].busy = true; return failRuns[i]; }
        var run = new FailRun(this) { busy = true };
        failRuns.Add(run);
        return run;
    }

    void bringMonster(FailRun run) =>
        Tweens.tweenMove(monsterMagnet.transform, monsterStop, 0.2f, Ease.OutQuad, run.onMonsterArrived);

    void scatter(FailRun run)
    {
        // With no point left the tower goes to the monster magnet itself.
        int r = run.randPoint;
        bool hasPoint = r >= 0 && r < magnetPoints.Count;
        var towerTarget = hasPoint ? magnetPoints[r].position : monsterMagnet.transform.position;
        Tweens.tweenMove(rootParent.transform, towerTarget, 0.1f);
        for (int i = 0; i < magnetList.Count; i++)
        {
            var t = magnetList[i].transform;
            if (t.parent != null) t.SetParent(null);
        }
        if (hasPoint) magnetPoints.RemoveAt(r);
        run.busy = false;
        StartTask(moveParts());
    }

    public IEnumerator<Wait> moveParts()
    {
        for (int i = 0; ; i++)
        {
            if (i >= magnetList.Count)
            {
                showGameOverOverlay(false);
                yield break;
            }
            Engine.Log.Log(i);
            int m = magnetPoints.Count;
            int k = randomRange(0, m - 1);
            // A magnet with no point left flies to the monster magnet itself.
            var target = m > 0 ? magnetPoints[k].position : monsterMagnet.transform.position;
            Tweens.tweenMove(magnetList[i].transform, target, 0.2f);
            if (m > 0) magnetPoints.RemoveAt(k);
            yield return Wait.NextFrame;
        }
    }

    public void showGameOverOverlay(bool isWin)
    {
        gameOverOverlay.SetActive(true);
        var overlay = gameOverOverlay.transform;
        if (isWin)
        {
            overlay.GetChild(0).gameObject.SetActive(true);
            overlay.GetChild(2).gameObject.SetActive(true);
            confetti.SetActive(true);
            Tweens.tweenScale(overlay.GetChild(0), Vector3.One, 0.3f, Ease.OutBack, onWinShown);
        }
        else
        {
            overlay.GetChild(1).gameObject.SetActive(true);
            overlay.GetChild(3).gameObject.SetActive(true);
            Tweens.tweenScale(overlay.GetChild(1), Vector3.One, 0.3f, Ease.OutBack, onLoseShown);
        }
    }

    void slideInWin() => slideIn(2);

    void slideInLose() => slideIn(3);

    void slideIn(int child)
    {
        var rect = gameOverOverlay.transform.GetChild(child).gameObject.GetComponent<UIRect>()!;
        Tweens.tweenAnchorPos(rect, overlaySlideTo, 0.2f);
    }

    public IEnumerator<Wait> addScore()
    {
        progress += 1;
        // Nothing to place means the tower is all there: a full bar rather than a division by zero.
        progressValue = magnetList.Count > 0 ? progress / magnetList.Count * 100 : 100;
        while (progressBar.value < progressValue)
        {
            progressBar.value += Time.deltaTime * 10;
            updateUI();
            yield return Wait.NextFrame;
        }
    }

    public void updateUI() => progressText.text = percentText(progressBar.value);

    // The label as "F0" and "%" write it (halves to even, as "F0" does), from a table for the bar's usual 0 to 100.
    internal static string percentText(float value)
    {
        float rounded = MathF.Round(value);
        if (!float.IsNegative(value) && rounded < percentTexts.Length) return percentTexts[(int)rounded];
        return value.ToString("F0", CultureInfo.InvariantCulture) + "%";
    }

    static string[] makePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    public void PlaySound() => audioSource.Play();

    sealed class FailRun
    {
        public int randPoint;
        public bool busy;
        public readonly Action onCameraMoved;
        public readonly Action onMonsterArrived;

        public FailRun(GameManager manager)
        {
            onCameraMoved = () => manager.bringMonster(this);
            onMonsterArrived = () => manager.scatter(this);
        }
    }
}
