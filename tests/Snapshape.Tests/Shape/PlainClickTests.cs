using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Shape;

namespace Snapshape.Tests.Shape;

/// <summary>
/// A press and release with the pointer held still is a click, never a move: on the shipped figures, through the
/// script runner as a player's pointer gives them, a click places no piece and fails no level.
/// </summary>
public sealed class PlainClickTests
{
    sealed class Game
    {
        readonly MemoryStore store = new();
        readonly Snapshape.Platform.Engine engine;
        readonly ScriptRunner runner;

        public Game(int figure)
        {
            store.SetInt("Level", figure);
            engine = new Snapshape.Platform.Engine(new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(5)));
            SceneCatalog.RegisterMode(engine, GameMode.Shape);
            engine.Load(0);
            runner = new ScriptRunner(new HeadlessDriver(engine));
        }

        public ShapeGameManager Manager => engine.Current!.Find("GameManager")!.GetComponent<ShapeGameManager>()!;

        public void Play(string script) => runner.Run(ScriptRunner.Parse(script, "click.script"));
    }

    static FigureLayout Layout(int figure) => FigureCatalog.Current.Layouts[figure];

    // About 120 ms between press and release, as a quick real click.
    static string Click(string piece) => $"press {piece}\nframes 7\nrelease\nwait 1\n";

    public static TheoryData<int> Figures => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Figures))]
    public void AClickOnAPieceOrTheDecoyWhereItLiesChangesNothing(int figure)
    {
        var layout = Layout(figure);
        var game = new Game(figure);
        game.Play("wait 0.2\n");

        foreach (var piece in layout.Pieces.Append(layout.Decoy))
        {
            game.Play(Click($"{layout.Name}Parts/{piece.Name}"));

            Assert.False(game.Manager.isDead, $"a click on {piece.Name} failed the level");
            Assert.Equal(0, game.Manager.PartCount);
        }
    }
}
