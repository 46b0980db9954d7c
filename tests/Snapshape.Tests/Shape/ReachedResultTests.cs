using Snapshape.Content;
using Snapshape.Platform.UI;
using Snapshape.Tests.Reliability;

namespace Snapshape.Tests.Shape;

/// <summary>
/// A result is reached on the frame the deciding piece (the last one, or the decoy) is let go into its gap. From
/// then on, every way out of the level waits for the result or stores it first, as the overlay's button stores it:
/// R, the mode control, Start over and Quit, at once after the release or once the result is shown.
/// </summary>
public sealed class ReachedResultTests
{
    // Level 1 (the heart), won or lost through the pointer; the deciding piece is let go on the script's last line.
    static string Reach(string outcome)
    {
        var layout = FigureCatalog.Current.Layouts[0];
        if (outcome == "win") return WinScripts.Build(0).TrimEnd().Split('\n').SkipLast(1).Aggregate("", (s, l) => s + l + "\n");
        return $"wait 0.2\ndrag {layout.Name}Parts/{FigureLayout.DecoyName} {layout.Name}/{layout.Pieces[^1].SlotName}\n";
    }

    const string StartOver = "key Esc\nclick MenuStartOver\nclick StartOverConfirm\n";
    const string Quit = "key Esc\nclick MenuQuit\n";

    static (int, int, int) Kept(string outcome) => outcome == "win" ? (1, 2, 2) : (0, -1, 0);

    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    public void RRightAfterTheDecidingReleaseLetsTheResultPlayOut(string outcome)
    {
        var game = new ShapeGame(0);
        game.Play(Reach(outcome) + "key R\nwait 5\n");

        Assert.Equal(outcome == "win", game.Manager.isWin);
        Assert.Equal(outcome == "loss", game.Manager.isDead);
        Assert.True(game.Manager.gameOverOverlay.ActiveSelf);
        Assert.Equal(["level_started 1", (outcome == "win" ? "level_complete 1" : "level_failed 1")], game.Events());
    }

    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    public void TheModeControlRightAfterTheDecidingReleaseSwitchesOnceTheResultIsStored(string outcome)
    {
        var game = new ShapeGame(0);
        game.Play(Reach(outcome) + "click TowerTab\n");

        // Taken at once, and seen to be: the tab lights and a line says the switch waits for the result.
        var note = game.Scene.Find("ModeSwitchNote");
        Assert.True(note is { ActiveInHierarchy: true }, "no word that the switch waits");
        Assert.Equal(Hud.SwitchNoteText, note!.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text);
        Assert.Equal(Hud.Accent, game.Scene.Find("TowerTab")!.GetComponent<UIImage>()!.Color);

        game.Play("wait 8\n");
        Assert.Equal(GameMode.Tower, SceneCatalog.ModeOf(game.Engine));
        Assert.Equal(["level_started 1", (outcome == "win" ? "level_complete 1" : "level_failed 1")], game.Events());
        Assert.Equal(Kept(outcome), game.Counters());
    }

    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    public void StartOverRightAfterTheDecidingReleaseStartsOverOnceTheResultIsReported(string outcome)
    {
        var game = new ShapeGame(0);
        game.Play(Reach(outcome) + StartOver + "wait 8\n");

        Assert.Equal(["level_started 1", (outcome == "win" ? "level_complete 1" : "level_failed 1"), "level_started 1"], game.Events());
        Assert.Equal((0, 1, 1), game.Counters());
        Assert.False(game.Manager.isWin || game.Manager.isDead);
    }

    [Theory]
    [InlineData("win", 0)]
    [InlineData("loss", 0)]
    [InlineData("win", 8)]
    [InlineData("loss", 8)]
    public void QuitFromTheMenuStoresTheReachedResultAsTheOverlaysButtonWould(string outcome, int secondsAfter)
    {
        var game = new ShapeGame(0);
        game.Play(Reach(outcome) + $"wait {secondsAfter}\n" + Quit);

        Assert.True(game.Engine.Services.QuitRequested);
        Assert.Equal(Kept(outcome), game.Counters());
        // The result is reported once, whether it was shown or still played out: the reports tell what the counters do.
        Assert.Equal(["level_started 1", (outcome == "win" ? "level_complete 1" : "level_failed 1")], game.Events());

        // The next start goes on from the result.
        var next = new ShapeGame(0);
        foreach (var (key, value) in game.Store.Snapshot()) next.Store.SetInt(key, value);
        next.Engine.Load(0);
        Assert.Equal(outcome == "win" ? 2 : 1, next.Manager.playerLevel);
        Assert.Equal(outcome == "win" ? "level_started 2" : "level_restarted 1", next.Events()[^1]);
    }

    [Fact]
    public void QuitInPlayStoresNothing()
    {
        var game = new ShapeGame(0);
        game.Play("wait 0.2\n" + Quit);

        Assert.Equal((0, -1, -1), game.Counters());
    }
}
