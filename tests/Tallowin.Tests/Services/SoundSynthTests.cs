/*
 * Checks the generated sound clips by decoding their WAV bytes and measuring the samples. ReadWav
 * verifies the header and returns floats, and Peak, Rms and DbFs turn those into levels that the
 * tests compare with ranges. One-shot effects, the rising chain clicks, the one-second tick and
 * the looping music each have their own limits. The clip set is built on first use and shared by
 * the tests, so they must only read it.
 */
using System.Buffers.Binary;
using System.Text;
using Tallowin.Services;

namespace Tallowin.Tests.Services;

public class SoundSynthTests
{
    // Made once: the music takes a noticeable moment.
    private static readonly Lazy<SoundClipSet> clips = new(SoundSynth.CreateClipSet);

    /// <summary>
    /// Converts a linear level to decibels below full scale: 1.0 gives 0 and about 0.708 gives -3.
    /// Silence gives negative infinity, which fails every range check here.
    /// </summary>
    private static double DbFs(float level) => 20 * Math.Log10(level);

    /// <summary>Checks the header of a 16-bit mono 44.1 kHz PCM WAV and returns its samples in -1..1.</summary>
    private static float[] ReadWav(byte[] wav)
    {
        // A canonical header takes 44 bytes. Checking the length first makes a short array fail
        // here rather than on an offset below.
        Assert.True(wav.Length >= 44);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size field leaves out the first 8 bytes, namely the tag and the field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));      // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));  // byte rate
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        int dataSize = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        // The data must fill the rest of the array exactly, so no further chunk may follow it.
        Assert.Equal(wav.Length - 44, dataSize);
        Assert.True(dataSize % 2 == 0);

        // Each sample is 2 bytes. Dividing by 32768 maps -32768 to -1 and 32767 to just under 1.
        var samples = new float[dataSize / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)) / 32768f;
        return samples;
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>
    /// Root mean square, a measure of average loudness where Peak shows only the largest sample. An
    /// empty span gives NaN, and comparisons with NaN are false.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// Supplies one test case per clip. The "TakeItem" names are built with one-based numbers,
    /// which OneShot turns back into list positions.
    /// </summary>
    public static TheoryData<string> OneShotNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in SoundManager.SoundNames) data.Add(name);
        for (int i = 1; i <= SoundSynth.TakeItemClipCount; i++) data.Add("TakeItem" + i);
        return data;
    }

    /// <summary>
    /// "TakeItem3" is parsed to 3 and reads index 2. Any other name is looked up among the effects
    /// and throws if it is missing.
    /// </summary>
    private static byte[] OneShot(string name) =>
        name.StartsWith("TakeItem") ? clips.Value.TakeItem[int.Parse(name["TakeItem".Length..]) - 1] : clips.Value.Effects[name];

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void OneShotsAreShortPeakNearMinus3DbAndFadeInAndOut(string name)
    {
        var samples = ReadWav(OneShot(name));

        double seconds = samples.Length / 44100.0;
        Assert.InRange(seconds, 0.04, 2.0);
        // The range corresponds to a peak between about 0.66 and 0.76 of full scale.
        Assert.InRange(DbFs(Peak(samples)), -3.6, -2.4);
        // 0.002 is about 65 steps of the 16-bit range, so a tiny offset passes but an audible jump
        // does not.
        Assert.True(Math.Abs(samples[0]) < 0.002, "starts at silence");
        // The last 3 ms are close to silence: no click when the voice stops.
        Assert.True(Peak(samples.AsSpan(samples.Length - 132)) < 0.01, "ends at silence");
    }

    [Fact]
    public void TheChainClicksRiseInPitch()
    {
        Assert.Equal(SoundSynth.TakeItemClipCount, clips.Value.TakeItem.Count);
        int previous = 0;
        for (int i = 0; i < clips.Value.TakeItem.Count; i++)
        {
            var samples = ReadWav(clips.Value.TakeItem[i]);
            int crossings = 0;
            for (int n = 1; n < samples.Length; n++)
                if (samples[n - 1] < 0 != samples[n] < 0) crossings++;
            Assert.True(crossings > previous, $"click {i + 1} is not higher than click {i}");
            previous = crossings;
        }
    }

    [Fact]
    public void TheTickIsAOneSecondLoopThatStartsAndEndsSilent()
    {
        var samples = ReadWav(clips.Value.TicTac!);

        // The length is exact because the clip is looped: one second per pass gives one tick per
        // second.
        Assert.Equal(44100, samples.Length);
        Assert.InRange(DbFs(Peak(samples)), -3.6, -2.4);
        Assert.True(Peak(samples.AsSpan(0, 2)) < 0.002);
        // The last 441 samples are 10 ms, so the jump back to the start happens in silence.
        Assert.True(Peak(samples.AsSpan(samples.Length - 441)) < 0.002);
        // One tick: after the first tenth of a second the loop is silent.
        Assert.True(Peak(samples.AsSpan(4410)) < 0.002);
    }

    [Fact]
    public void TheMusicIsAQuietSeamlessLoopOfAboutTwentySeconds()
    {
        var samples = ReadWav(clips.Value.Music!);

        Assert.InRange(samples.Length / 44100.0, 16.0, 24.0);
        double peak = DbFs(Peak(samples));
        // In linear terms the peak lies between 0.1 and about 0.35, well under the one-shots.
        Assert.InRange(peak, -20.0, -9.0);

        // Across the loop point the wave moves no more than it does from sample to sample beside it.
        float nearbyStep = 0;
        for (int n = 1; n < 64; n++)
        {
            // Covers the 63 steps after the loop's start, and the next line the 63 steps before
            // its end, keeping the largest of them.
            nearbyStep = Math.Max(nearbyStep, Math.Abs(samples[n] - samples[n - 1]));
            nearbyStep = Math.Max(nearbyStep, Math.Abs(samples[^n] - samples[^(n + 1)]));
        }
        // When the clip loops, the last sample is followed directly by the first, so their
        // difference is the step heard at the loop point.
        float seam = Math.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= 1.5f * nearbyStep + 1e-4f, $"the loop point jumps by {seam}; steps beside it are up to {nearbyStep}");

        // No dip either: the notes that pass the end ring on at the start.
        double whole = Rms(samples);
        // 2205 samples are 50 ms. Comparing with the loop's own overall level keeps the check
        // independent of how loud the music is.
        Assert.True(Rms(samples.AsSpan(samples.Length - 2205)) > 0.4 * whole, "the end of the loop fades out");
        Assert.True(Rms(samples.AsSpan(0, 2205)) > 0.4 * whole, "the start of the loop fades in");

        // Quiet but never silent: every second carries sound.
        for (int s = 0; s + 44100 <= samples.Length; s += 44100)
            Assert.True(Peak(samples.AsSpan(s, 44100)) > 0.02, $"second {s / 44100} is silent");
    }

    [Fact]
    public void EveryEffectNameHasAClipAndOtherNamesNone()
    {
        foreach (var name in SoundManager.SoundNames) Assert.NotNull(SoundSynth.Effect(name));
        // Music is a clip in the set but not an effect, so asking for it by name returns null, as
        // an empty name does.
        Assert.Null(SoundSynth.Effect("Music"));
        Assert.Null(SoundSynth.Effect(""));
    }
}
