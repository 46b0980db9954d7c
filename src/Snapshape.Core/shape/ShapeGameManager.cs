using System.Globalization;
using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Shape;

/// <summary>The main mode's manager: picks the figure, holds the level's shared state, runs the win and the failure.</summary>
public sealed class ShapeGameManager : Component, IRestartable, IStartOver, IDebugDrawable
{
    // The four per-figure lists hold an entry for every figure index; the scene builds only the level's figure, and
    // the entries of the others are null.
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

    // One row of the win animation, taken from the figure the level shows when its win begins.
    readonly record struct WinRow(string figure, float chainLocalY, Vector3 target, float worldY, int child);

    /// <summary>The figures of the level order, as the scene set them beside the manager; one per figure file.</summary>
    internal IReadOnlyList<ShapeFigure> figures => GameObject.GetComponent<IShapeFigures>()!.Figures;

    /// <summary>A player's figure, played outside the level order: the stored counters stay as they are.</summary>
    internal bool custom => GameObject.GetComponent<IShapeFigures>()!.Custom;

    Action? leave => GameObject.GetComponent<IShapeFigures>()!.Leave;

    // Tween callbacks, made once when the scene loads.
    Action onWinCameraArrived = null!;
    Action onChainArrived = null!;
    Action onFigureArrived = null!;
    Action onFigureDropped = null!;
    Action onFailCameraArrived = null!;
    Action onMonsterArrived = null!;

    readonly ResultOverlay resultOverlay;
    WinRow winRow;

    public ShapeGameManager() => resultOverlay = new ResultOverlay(this);

    protected internal override void Awake()
    {
        onWinCameraArrived = WinMoveChain;
        onChainArrived = WinTurnFigure;
        onFigureArrived = WinDropFigure;
        onFigureDropped = WinHangFigure;
        onFailCameraArrived = FailBringMonster;
        onMonsterArrived = FailShakeAndSweep;
        Services.Analytics.analyticsInit();
    }

    protected internal override void Start()
    {
        Services.TargetFrameRate = 60;
        var points = monsterMagnet.Transform;
        for (int i = 0; i < points.ChildCount; i++) magnetPoints.Add(points.GetChild(i));

        var store = Services.Store;
        bool own = custom;
        level = StoredFigure(store, own);
        playerLevel = !own && store.HasKey("playerLevel") ? store.GetInt("playerLevel") : FirstLevel;
        prevLevel = !own && store.HasKey("prevLevel") ? store.GetInt("prevLevel") : FirstLevel;
        int storedLevel = playerLevel;
        // Level numbers start at 1; a damaged store's zero or negative number plays as level 1.
        if (playerLevel < 1) playerLevel = 1;
        levelRepaired = playerLevel != storedLevel;
        // A marker equal to the level number, as stored or as played, is a first attempt.
        bool firstAttempt = prevLevel == storedLevel || prevLevel == playerLevel;
        levelText.Text = own ? ShapeFigure.AsTitle(figures[0].Name) : "Level " + playerLevel.ToString(CultureInfo.InvariantCulture);
        // A damaged store may hold any figure index; fold it back onto the figures so the level still plays and
        // the next win advances from the figure actually shown (the start report names it).
        var all = figures;
        level = Folded(level, all.Count);
        ObjectIndex = level;
        // The report, and the marker the level is played with, follow the level number as played.
        prevLevel = firstAttempt ? playerLevel : playerLevel - 1;
        if (firstAttempt) LevelStarted(playerLevel);
        else LevelRestarted(playerLevel);

        yPos = all[ObjectIndex].WinCameraY;
        zPos = all[ObjectIndex].WinCameraZ;

        // The scene builds the figure it expects this start to play; any other is built when it is needed.
        if (ObjectsToBuild[ObjectIndex] == null) GameObject.GetComponent<IShapeFigures>()!.Build(ObjectIndex);
        var figure = ObjectsToBuild[ObjectIndex];
        var partSet = ObjectsParts[ObjectIndex];
        figure.SetActive(true);
        partSet.SetActive(true);
        patternOutline[ObjectIndex].SetActive(true);

        var figureTransform = figure.Transform;
        for (int i = 0; i < figureTransform.ChildCount; i++)
        {
            var child = figureTransform.GetChild(i);
            if (child.Tag == "Transform") layerTransform.Add(child);
        }
        var parts = partSet.Transform;
        for (int i = 0; i < parts.ChildCount; i++)
        {
            var child = parts.GetChild(i);
            if (child.Tag == "Magnet") MagnetList.Add(child.GameObject);
        }
        foreach (var piece in MagnetList)
        {
            var t = piece.Transform;
            for (int i = 0; i < t.ChildCount; i++) magnetBallsList.Add(t.GetChild(i).GameObject);
        }
        for (int i = 0; i < figureTransform.ChildCount; i++)
        {
            var child = figureTransform.GetChild(i);
            if (child.Name != "Mid") continue;
            midTransform = child;
            for (int j = 0; j < child.ChildCount; j++) magnetBallsList.Add(child.GetChild(j).GameObject);
        }
    }

    // What an absent counter reads as: the first figure, played as level 1 for the first time.
    const int FirstFigure = 0, FirstLevel = 1;

    /// <summary>The figure index a start of the level plays, of that many figures: what a scene builds before it starts.</summary>
    public static int FigureToPlay(IIntStore store, int figureCount, bool custom) => Folded(StoredFigure(store, custom), figureCount);

    // A player's figure reads no counter.
    static int StoredFigure(IIntStore store, bool custom) => !custom && store.HasKey("Level") ? store.GetInt("Level") : FirstFigure;

    static int Folded(int index, int count) => ((index % count) + count) % count;

    /// <summary>From level 1 again: the three counters back to what a first start reads, and scene 0 reloaded.</summary>
    public void StartOver()
    {
        if (custom)
        {
            Services.LoadScene(0);
            return;
        }
        var store = Services.Store;
        store.SetInt("Level", FirstFigure);
        store.SetInt("playerLevel", FirstLevel);
        store.SetInt("prevLevel", FirstLevel);
        Services.LoadScene(0);
    }

    public void Restart()
    {
        KeepResult();
        // A player's figure tried from elsewhere (the editor, the list of figures) goes back there.
        if (custom && leave is { } back)
        {
            back();
            return;
        }
        Services.LoadScene(0);
    }

    /// <summary>
    /// Stores the counters of a reached result as the overlay's button does, once: a win moves on to the next level,
    /// a failure marks the level for another attempt. Nothing is stored while the level is in play.
    /// </summary>
    public void KeepResult()
    {
        if (resultKept) return;
        // Left while the result still played out (Quit, the window closed): its report comes first, so the reports
        // tell what the stored counters tell.
        if (Won || Lost) ReportResult(Won);
        // A player's figure is tried again and again: it moves no counter.
        if (custom)
        {
            resultKept = Won || Lost;
            return;
        }
        var store = Services.Store;
        if (Won)
        {
            level++;
            store.SetInt("Level", level);
            // The level number stops at the largest the store holds instead of wrapping round to negative.
            if (playerLevel < int.MaxValue) playerLevel++;
            store.SetInt("playerLevel", playerLevel);
            prevLevel = playerLevel;
            store.SetInt("prevLevel", prevLevel);
            // Past the last figure, every level picks one at random.
            int count = figures.Count;
            if (level > count - 1)
            {
                level = randomRange(0, count);
                store.SetInt("Level", level);
            }
            resultKept = true;
        }
        else if (Lost)
        {
            prevLevel = playerLevel - 1;
            store.SetInt("prevLevel", prevLevel);
            // Beside a damaged level number the marker would read as a first attempt: the number played goes too.
            if (levelRepaired) store.SetInt("playerLevel", playerLevel);
            resultKept = true;
        }
    }

    bool resultKept;
    bool resultReported;
    // The stored level number was out of range and the level plays under another.
    bool levelRepaired;

    public const string StartOverQuestionText = "Start over from level 1?";
    public const string RestartQuestionText = "Restart this level?";

    public string StartOverQuestion => StartOverQuestionText;

    /// <summary>Pieces already placed would go back.</summary>
    public string? RestartQuestion => PartCount > 0 ? RestartQuestionText : null;

    public LevelStage Stage =>
        gameOverOverlay.ActiveSelf ? LevelStage.ResultShown : ResultReached ? LevelStage.ResultPlaying : LevelStage.InPlay;

    // The release that snaps the last piece or the decoy in reaches the result; the win or the failure is flagged
    // when the piece has settled a few frames later, and no way out may come between.
    bool winReached, failReached;

    /// <summary>The level is won: its last piece is in, or on its way in from the release that decided it.</summary>
    public bool Won => isWin || winReached;

    /// <summary>The level is lost: the decoy is placed, or on its way in from its release.</summary>
    public bool Lost => isDead || failReached;

    internal bool ResultReached => Won || Lost;

    /// <summary>A released piece snaps into its slot: when it is the decoy or the last piece, the result is reached now.</summary>
    internal void Placing(bool decoy)
    {
        if (decoy) failReached = true;
        else if (PartCount + 1 >= MagnetList.Count) winReached = true;
    }

    /// <summary>The debug view: the figure's slots with the reach a released piece needs.</summary>
    public void DrawDebug(IDebugDrawer drawer) => SlotDebugView.Draw(Scene, drawer, HeartBallController.ReleaseReach);

    public void AttachedChecker()
    {
        // The placed piece's balls go to the task now and the list starts afresh, so a piece picked up before
        // the task runs keeps its own balls.
        var placedBalls = selectedPartChild;
        selectedPartChild = new List<GameObject>();
        StartTask(setParent(placedBalls));
        PartCount++;
        if (PartCount >= MagnetList.Count)
        {
            isWin = true;
            Win();
        }
    }

    IEnumerator<Wait> setParent(List<GameObject> balls)
    {
        yield return Wait.Seconds(0.1f);
        foreach (var ball in balls)
        {
            ball.Transform.SetParent(midTransform);
            var collider = ball.GetComponent<SphereCollider>();
            if (collider != null) collider.Enabled = false;
        }
    }

    public void Win()
    {
        foreach (var ui in disableUIList) ui.SetActive(false);
        // Without a decoy in the scene there is nothing to hide; the win goes on.
        Find("Extra")?.SetActive(false);
        var cam = MainCamera.Transform;
        Tweens.tweenRotate(cam, Poses.EndCameraAngles, 0.5f);
        Tweens.tweenMove(cam, new Vector3(0f, yPos, zPos), 0.5f, Ease.OutQuad, onWinCameraArrived);
    }

    void WinMoveChain()
    {
        // The figure is recognised by its object's name; the first figure of that name gives the row.
        var name = ObjectsToBuild[ObjectIndex].Name;
        var all = figures;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Name != name) continue;
            var hang = all[i].Hang;
            winRow = new WinRow(name, hang.ChainLocalY, hang.FigureTarget, hang.FigureWorldY, hang.ChainChild);
            Tweens.tweenLocalMoveY(ObjectsChains[ObjectIndex].Transform, winRow.chainLocalY, 0.5f, Ease.OutQuad, onChainArrived);
            return;
        }
    }

    void WinTurnFigure()
    {
        var figure = ObjectsToBuild[ObjectIndex].Transform;
        Tweens.tweenRotate(figure, new Vector3(-90f, 0f, 0f), 0.5f);
        Tweens.tweenMove(figure, winRow.target, 0.3f, Ease.OutQuad, onFigureArrived);
    }

    void WinDropFigure() =>
        Tweens.tweenMoveY(ObjectsToBuild[ObjectIndex].Transform, winRow.worldY, 0.1f, Ease.OutQuad, onFigureDropped);

    void WinHangFigure()
    {
        ObjectsToBuild[ObjectIndex].Transform.SetParent(ObjectsChains[ObjectIndex].Transform.GetChild(winRow.child));
        audioSource.Play();
        StartTask(spin(winRow.child));
        showGameOverOverlay(isWin);
    }

    IEnumerator<Wait> spin(int child)
    {
        var link = ObjectsChains[ObjectIndex].Transform.GetChild(child);
        // The angle is kept here and the rotation written from it, so the turn never drifts.
        var rest = link.LocalRotation;
        float angle = 0f;
        while (true)
        {
            angle = (angle + 135f * Time.DeltaTime) % 360f;
            link.LocalRotation = rest * Rotation.FromEuler(0f, angle, 0f);
            yield return Wait.NextFrame;
        }
    }

    public void Fail()
    {
        monsterMagnet.SetActive(true);
        isDead = true;
        var cam = MainCamera.Transform;
        Tweens.tweenRotate(cam, Poses.EndCameraAngles, 0.2f);
        Tweens.tweenMove(cam, new Vector3(0.07f, 5.42f, -14.54f), 0.2f, Ease.OutQuad, onFailCameraArrived);
    }

    void FailBringMonster() =>
        Tweens.tweenMove(monsterMagnet.Transform, Poses.MonsterStop, 0.2f, Ease.OutQuad, onMonsterArrived);

    void FailShakeAndSweep()
    {
        var animator = MainCamera.GameObject.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Play("cam_shake", -1, 0f);
        }
        StartTask(moveParts());
    }

    IEnumerator<Wait> moveParts()
    {
        int ball = 0;
        int spare = 0;
        yield return Wait.Seconds(0.5f);
        while (ball < magnetBallsList.Count)
        {
            int point = randomRange(0, magnetPoints.Count - 1);
            int x = randomRange(-90, 10);
            int z = randomRange(-25, 25);
            var t = magnetBallsList[ball].Transform;
            Tweens.tweenRotate(t, new Vector3(x, 0f, z), 0.2f);
            Vector3 target;
            if (magnetPoints.Count > 0)
            {
                target = magnetPoints[point].Position;
                magnetPoints.RemoveAt(point);
            }
            else
            {
                // More balls than points: the rest go round the monster magnet's points again.
                var monster = monsterMagnet.Transform;
                target = monster.ChildCount > 0 ? monster.GetChild(spare++ % monster.ChildCount).Position : monster.Position;
            }
            Tweens.tweenMove(t, target, 0.1f);
            ball++;
            if (ball % 3 == 0) audioSource.Play();
            yield return Wait.NextFrame;
        }
        showGameOverOverlay(false);
    }

    public void showGameOverOverlay(bool isWin)
    {
        ReportResult(isWin);
        resultOverlay.Show(gameOverOverlay, confetti, isWin);
    }

    // The level's one result report: when the result is shown, or when the player leaves before it is.
    void ReportResult(bool isWin)
    {
        if (resultReported) return;
        resultReported = true;
        if (isWin) LevelComplete(playerLevel);
        else LevelFailed(playerLevel);
    }

    public IEnumerator<Wait> addScore()
    {
        progress += 1f;
        progressValue = LevelProgress.Target(progress, MagnetList.Count);
        while (progressBar.Value < progressValue)
        {
            progressBar.Value = progressBar.Value + Time.DeltaTime * (MagnetList.Count * 20);
            updateUI();
            yield return Wait.NextFrame;
        }
    }

    public void updateUI() => progressText.Text = PercentText.Of(progressBar.Value, PercentRounding.HalfAwayFromZero);

    public void PlaySound() => audioSource.Play();

    public void stopSound() => audioSource.Pause();

    public void LevelStarted(int level) => Services.Analytics.analyticsLevelStarted(LevelParams(level), FigureName);

    public void LevelRestarted(int level) => Services.Analytics.analyticsLevelRestart(LevelParams(level), FigureName);

    public void LevelComplete(int level) => Services.Analytics.analyticsLevelComplete(LevelParams(level), FigureName);

    public void LevelFailed(int level) => Services.Analytics.analyticsLevelFailed(LevelParams(level), FigureName);

    // Once the levels pick figures at random, the level number alone does not say which one was played.
    string FigureName => figures[ObjectIndex].Name;

    Dictionary<string, string> LevelParams(int level)
    {
        var parameters = new Dictionary<string, string> { ["level"] = level.ToString(CultureInfo.InvariantCulture) };
        if (custom) parameters["custom"] = "true";
        return parameters;
    }
}
