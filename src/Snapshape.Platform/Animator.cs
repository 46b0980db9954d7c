using System.Numerics;

namespace Snapshape.Platform;

/// <summary>A named animation an <see cref="Animator"/> can play on its object's transform.</summary>
public abstract class AnimationClip
{
    public abstract float Length { get; }

    /// <summary>
    /// Poses the transform at the given time, in its parent's space: the rest pose is the local one it had when
    /// the state started, so an animated child still follows a moving parent.
    /// </summary>
    public abstract void Sample(Transform target, float time, Vector3 restPosition, Quaternion restRotation);
}

/// <summary>A short shake of position and rotation that fades out and ends at rest.</summary>
public sealed class ShakeClip : AnimationClip
{
    public ShakeClip(float duration, Vector3 positionAmplitude, Vector3 rotationAmplitude, float frequency)
    {
        this.duration = duration;
        this.positionAmplitude = positionAmplitude;
        this.rotationAmplitude = rotationAmplitude;
        this.frequency = frequency;
    }

    readonly float duration;
    readonly Vector3 positionAmplitude;
    readonly Vector3 rotationAmplitude;
    readonly float frequency;

    public override float Length => duration;

    public override void Sample(Transform target, float time, Vector3 restPosition, Quaternion restRotation)
    {
        float fade = time >= duration ? 0f : 1f - time / duration;
        float w = 2 * MathF.PI * frequency * time;
        // Incommensurate phases per axis so the shake does not look like a straight wobble.
        var offset = new Vector3(MathF.Sin(w), MathF.Sin(w * 1.31f + 1.7f), MathF.Sin(w * 0.77f + 0.4f)) * fade;
        target.LocalPosition = restPosition + positionAmplitude * offset;
        target.LocalRotation = restRotation * Rotation.FromEuler(rotationAmplitude * new Vector3(offset.Y, offset.Z, offset.X));
    }
}

/// <summary>Plays named states on its object. Disabled components do not animate.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    AnimationClip? playing;
    float stateTime;
    Vector3 restPosition;
    Quaternion restRotation;

    public string? CurrentState { get; private set; }

    public void AddState(string stateName, AnimationClip clip) => states[stateName] = clip;

    public bool HasState(string stateName) => states.ContainsKey(stateName);

    /// <summary>Plays the state from normalised time (0 = its start); the layer is ignored: every state is on one layer.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(stateName, out var clip)) return;
        // Played again before the last state ended: the object is mid-shake, so the old rest pose stays.
        if (playing == null)
        {
            restPosition = Transform.LocalPosition;
            restRotation = Transform.LocalRotation;
        }
        playing = clip;
        CurrentState = stateName;
        stateTime = clip.Length * Math.Clamp(normalizedTime, 0f, 1f);
    }

    protected internal override void Update()
    {
        if (playing == null) return;
        stateTime += Scene.Time.DeltaTime;
        // Sums of 1/60 s fall a hair short of whole seconds; that hair is the end, not one more frame.
        bool ended = stateTime + 1e-6f >= playing.Length;
        playing.Sample(Transform, ended ? playing.Length : stateTime, restPosition, restRotation);
        if (ended) playing = null;
    }
}
