namespace Snapshape.Platform;

/// <summary>What a task step asks for before its next step: one frame, or some seconds of game time.</summary>
public readonly struct Wait
{
    readonly float seconds;
    readonly bool timed;

    Wait(bool timed, float seconds) { this.timed = timed; this.seconds = seconds; }

    public static Wait NextFrame => default;
    public static Wait Seconds(float seconds) => new(true, seconds);

    internal bool IsTimed => timed;
    internal float Duration => seconds;
}
