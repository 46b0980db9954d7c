namespace Snapshape.Common;

/// <summary>Asks the player before a restart in play; the scene's menu offers it.</summary>
public interface IRestartAsker
{
    /// <summary>The question is up, waiting for an answer.</summary>
    bool Asking { get; }

    /// <summary>Pauses the game and puts the question up: confirmed, the level restarts; cancelled, play goes on.</summary>
    void AskRestart(string question);
}
