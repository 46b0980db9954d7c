using Snapshape.Platform;

namespace Snapshape.Tests.Desktop;

/// <summary>The sounds made in code: short, never clipped, no pop at either end, and each shaped as it is meant to be heard.</summary>
public sealed class SoundClipTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        // name, shortest and longest length in seconds
        { "magnetic_click", 0.05f, 0.15f }, // played twice per snap and in quick runs at a failure
        { "chime", 0.4f, 1.2f },
        { "buzz", 0.3f, 1.2f },
    };

    static AudioClip Make(string name) => name switch
    {
        "magnetic_click" => ClipFactory.MagneticClick(),
        "chime" => ClipFactory.Chime(),
        _ => ClipFactory.Buzz(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipIsShortLoudEnoughUnclippedAndStartsAndEndsQuietly(string name, float shortest, float longest)
    {
        var clip = Make(name);
        var s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, shortest, longest);
        int peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs((int)v));
        Assert.InRange(peak, (int)(0.3f * short.MaxValue), (int)(0.95f * short.MaxValue));
        // A clip that starts or stops away from zero clicks on its own.
        Assert.True(Math.Abs((int)s[0]) < 0.05f * short.MaxValue, $"starts at {s[0]}");
        Assert.True(Math.Abs((int)s[^1]) < 0.01f * short.MaxValue, $"ends at {s[^1]}");
    }

    // Zero crossings per second over a stretch, halved: the frequency of the strongest partial.
    static float Pitch(AudioClip clip, float from, float to)
    {
        int a = (int)(from * clip.SampleRate), b = (int)(to * clip.SampleRate), crossings = 0;
        for (int i = a + 1; i < b; i++)
            if ((clip.Samples[i - 1] < 0) != (clip.Samples[i] < 0)) crossings++;
        return crossings / (to - from) / 2f;
    }

    [Fact]
    public void TheWinChimeRisesAndTheFailureBuzzFallsBelowIt()
    {
        var chime = ClipFactory.Chime();
        var buzz = ClipFactory.Buzz();

        float chimeStart = Pitch(chime, 0.01f, 0.07f), chimeEnd = Pitch(chime, 0.27f, 0.33f);
        float buzzStart = Pitch(buzz, 0.02f, 0.2f), buzzEnd = Pitch(buzz, 0.28f, 0.46f);

        Assert.True(chimeEnd > chimeStart * 1.5f, $"chime {chimeStart:F0} Hz to {chimeEnd:F0} Hz");
        Assert.True(buzzEnd < buzzStart * 0.85f, $"buzz {buzzStart:F0} Hz to {buzzEnd:F0} Hz");
        Assert.True(buzzStart < chimeStart / 3f, "the buzz should sit well below the chime");
    }
}
