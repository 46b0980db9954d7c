using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Tower;

/// <summary>The tower mode's manager: its lists, the seven phases with their counters, the spin-out, the failure and the overlay.</summary>
public sealed class GameManager : Component, IRestartable, IStartOver, IDebugDrawable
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

    /// <summary>Where the camera goes to watch the tower's end, a win or a failure.</summary>
    internal static readonly Vector3 endCameraPosition = new(0, 3.73f, -11.61f);

    readonly ResultOverlay resultOverlay;
    // One run per failure in flight, each with its own point for the tower; reused once finished.
    readonly List<FailRun> failRuns = new();
    bool resultReported;
    int failedAtLayer;

    public GameManager()
    {
        resultOverlay = new ResultOverlay(this);
    }

    protected internal override void Start()
    {
        Services.TargetFrameRate = 60;
        magnetList.AddRange(Scene.FindGameObjectsWithTag("Magnet"));
        var points = monsterMagnet.Transform;
        for (int i = 0; i < points.ChildCount; i++) magnetPoints.Add(points.GetChild(i));
        Services.Analytics.TowerStarted();
    }

    protected internal override void Update()
    {
        if (!Win) return;
        float dt = Time.DeltaTime;
        rotationTimer += dt;
        float a = rotationTimer < 1f ? dt * 675f : dt * 225f;
        rootParent.Transform.Rotate(new Vector3(0, a, 0));
    }

    public void Restart() => Services.LoadScene(0);

    /// <summary>Left while the result still plays out (Quit, the window closed): the build's report is made then.</summary>
    public void KeepResult()
    {
        if (Stage == LevelStage.ResultPlaying) reportResult(!monsterMagnet.ActiveSelf);
    }

    /// <summary>The tower keeps nothing between builds: starting over is building it again.</summary>
    public void StartOver() => Services.LoadScene(0);

    public const string StartOverQuestionText = "Start over with a new tower?";
    public const string RestartQuestionText = "Restart this tower?";

    public string StartOverQuestion => StartOverQuestionText;

    /// <summary>Magnets already on the tower would come down.</summary>
    public string? RestartQuestion => attachedList.Count > 0 ? RestartQuestionText : null;

    // The completion sequence begins by showing the connector, a failure by showing the monster magnet.
    public LevelStage Stage =>
        gameOverOverlay.ActiveSelf ? LevelStage.ResultShown
        : towerConnector.ActiveSelf || monsterMagnet.ActiveSelf ? LevelStage.ResultPlaying
        : LevelStage.InPlay;

    /// <summary>The debug view: the slots with the magnets' reach, and the drag zones.</summary>
    public void DrawDebug(IDebugDrawer drawer) => TowerDebugView.Draw(Scene, GamePhase, drawer);

    public void Fail()
    {
        if (failedAtLayer == 0) failedAtLayer = (int)GamePhase + 1;
        var run = takeRun();
        run.randPoint = randomRange(0, magnetPoints.Count);
        monsterMagnet.SetActive(true);
        var cam = MainCamera.Transform;
        Tweens.tweenRotate(cam, Poses.EndCameraAngles, 0.2f);
        Tweens.tweenMove(cam, endCameraPosition, 0.2f, Ease.OutQuad, run.onCameraMoved);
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
        Tweens.tweenMove(monsterMagnet.Transform, Poses.MonsterStop, 0.2f, Ease.OutQuad, run.onMonsterArrived);

    void scatter(FailRun run)
    {
        // With no point left the tower goes to the monster magnet itself.
        int r = run.randPoint;
        bool hasPoint = r >= 0 && r < magnetPoints.Count;
        var towerTarget = hasPoint ? magnetPoints[r].Position : monsterMagnet.Transform.Position;
        Tweens.tweenMove(rootParent.Transform, towerTarget, 0.1f);
        for (int i = 0; i < magnetList.Count; i++)
        {
            var t = magnetList[i].Transform;
            if (t.Parent != null) t.SetParent(null);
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
            Services.Log.Log(i);
            int m = magnetPoints.Count;
            int k = randomRange(0, m - 1);
            // A magnet with no point left flies to the monster magnet itself.
            var target = m > 0 ? magnetPoints[k].Position : monsterMagnet.Transform.Position;
            Tweens.tweenMove(magnetList[i].Transform, target, 0.2f);
            if (m > 0) magnetPoints.RemoveAt(k);
            yield return Wait.NextFrame;
        }
    }

    public void showGameOverOverlay(bool isWin)
    {
        reportResult(isWin);
        resultOverlay.Show(gameOverOverlay, confetti, isWin);
    }

    // The build's one result, with the layer it had reached (the phase in hand, counted from 1): for a failure the
    // one the decoy was placed on, whatever is placed while the monster magnet comes.
    void reportResult(bool isWin)
    {
        if (resultReported) return;
        resultReported = true;
        if (isWin) Services.Analytics.TowerComplete((int)GamePhase + 1);
        else Services.Analytics.TowerFailed(failedAtLayer > 0 ? failedAtLayer : (int)GamePhase + 1);
    }

    public IEnumerator<Wait> addScore()
    {
        progress += 1;
        progressValue = LevelProgress.Target(progress, magnetList.Count);
        while (progressBar.Value < progressValue)
        {
            progressBar.Value += Time.DeltaTime * 10;
            updateUI();
            yield return Wait.NextFrame;
        }
    }

    public void updateUI() => progressText.Text = PercentText.Of(progressBar.Value, PercentRounding.FixedPoint);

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
