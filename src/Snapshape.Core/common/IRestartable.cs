namespace Snapshape.Common;

/// <summary>The level's restart, as the result overlay's control calls it; the scene's one active manager offers it.</summary>
public interface IRestartable
{
    void Restart();

    /// <summary>Stores a reached result as <see cref="Restart"/> would, without leaving the level; once only.</summary>
    void KeepResult() { }

    /// <summary>Whether the level is in play, playing out its result, or showing the result with its button.</summary>
    LevelStage Stage { get; }

    /// <summary>What a restart asked for in play asks first, while it would throw work away; null when nothing would be lost.</summary>
    string? RestartQuestion { get; }
}
