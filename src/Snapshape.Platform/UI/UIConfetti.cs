using System.Numerics;

namespace Snapshape.Platform.UI;

/// <summary>
/// Confetti drawn over the UI: preallocated pieces that burst from the top when the object becomes active and keep
/// falling while it stays active. A piece that leaves the bottom comes back in above the top at a new place, worked
/// out from its own values, so the rain draws nothing more from the game's random generator.
/// </summary>
public sealed class UIConfetti : Component
{
    /// <summary>Pieces across the reference width; a wider canvas gets more, in proportion.</summary>
    public int PieceCount = 160;
    /// <summary>Fastest fall, in canvas units per second, so a piece drifts down instead of dropping away.</summary>
    public float TerminalSpeed = 900f;
    public Color[] Palette =
    {
        new(255, 90, 120), new(255, 200, 60), new(90, 200, 255), new(140, 240, 120), new(200, 120, 255), new(255, 150, 60),
    };

    public Vector2[] Positions = Array.Empty<Vector2>();
    public Vector2[] Velocities = Array.Empty<Vector2>();
    public float[] Angles = Array.Empty<float>();
    public float[] Spins = Array.Empty<float>();
    public int[] Colours = Array.Empty<int>();

    protected internal override void Start()
    {
        var size = Scene.Canvas?.CanvasSize ?? Canvas.Reference;
        // As thick on a wide window as on a portrait one: the count is for the reference width.
        int count = (int)(PieceCount * MathF.Max(1f, size.X / Canvas.Reference.X));
        Positions = new Vector2[count];
        Velocities = new Vector2[count];
        Angles = new float[count];
        Spins = new float[count];
        Colours = new int[count];
        var rnd = Scene.Services.Random;
        for (int i = 0; i < count; i++)
        {
            Positions[i] = new Vector2(rnd.FxValue() * size.X, size.Y + rnd.FxValue() * 600f);
            Velocities[i] = new Vector2((rnd.FxValue() - 0.5f) * 500f, -300f - rnd.FxValue() * 700f);
            Angles[i] = rnd.FxValue() * 360f;
            Spins[i] = (rnd.FxValue() - 0.5f) * 720f;
            Colours[i] = (int)(rnd.FxValue() * Palette.Length) % Palette.Length;
        }
    }

    protected internal override void Update()
    {
        float dt = Scene.Time.DeltaTime;
        var size = Scene.Canvas?.CanvasSize ?? Canvas.Reference;
        for (int i = 0; i < Positions.Length; i++)
        {
            Velocities[i].Y = MathF.Max(Velocities[i].Y - 400f * dt, -TerminalSpeed);
            Velocities[i].X += MathF.Sin((float)Scene.Time.Time * 3f + i) * 40f * dt;
            Positions[i] += Velocities[i] * dt;
            Angles[i] += Spins[i] * dt;
            if (Positions[i].Y < -40f)
            {
                // The golden ratio spreads the re-entries evenly across the width, lap after lap.
                float x = Positions[i].X / MathF.Max(size.X, 1f) + 0.618034f;
                Positions[i] = new Vector2((x - MathF.Floor(x)) * size.X, size.Y + 40f);
                Velocities[i] = new Vector2(Velocities[i].X * 0.5f, -250f);
            }
        }
    }
}
