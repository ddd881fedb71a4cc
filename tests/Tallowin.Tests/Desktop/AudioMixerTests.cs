/*
 * Tests the software mixer from WAV bytes to mixed samples. WavBytes builds files in memory, sound
 * or deliberately malformed, which the tests pass to AudioMixer.Decode directly or to LoadClip
 * under a name. A mixer test then starts voices with PlayOneShot or PlayLoop and pulls audio out
 * with MixFrames. The mixer's time moves on only as frames are mixed, so the order and length of
 * the MixFrames calls set where each voice stands when the next call comes. Output is interleaved
 * stereo: index 2 * f is the left sample of frame f and [^2] the last left sample.
 */
using System.Buffers.Binary;
using System.Text;
using Tallowin.Desktop;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

/// <summary>WAV bytes put together chunk by chunk, so a test can add, reorder or break chunks.</summary>
internal static class WavBytes
{
    /// <summary>
    /// Writes each chunk as a four-letter id, a little-endian length and the body, in the order
    /// given and without checking any of it, so malformed files pass through as asked. A 16-byte
    /// format and 10 mono samples give 12 + 24 + 28 = 64 bytes.
    /// </summary>
    public static byte[] Riff(params (string id, byte[] body)[] chunks)
    {
        var bytes = new List<byte>();
        bytes.AddRange(Encoding.ASCII.GetBytes("RIFF"));
        bytes.AddRange(new byte[4]);
        bytes.AddRange(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (id, body) in chunks)
        {
            bytes.AddRange(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            bytes.AddRange(size);
            bytes.AddRange(body);
            // RIFF chunks start on even offsets. The pad byte is left out of the chunk's own
            // length, so a 7-byte body says 7 but takes up 8, and a reader that forgets this looks
            // for the next id one byte early.
            if (body.Length % 2 == 1) bytes.Add(0);
        }
        var result = bytes.ToArray();
        // Filled in last because the total is known only now. The length leaves out the id and the
        // length field themselves, hence minus 8: a 64-byte file says 56.
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), result.Length - 8);
        return result;
    }

    /// <summary>
    /// The plain 16-byte format body. Nothing is validated, so tests can ask for 0 channels, rate 0
    /// or 24 bits and get a well-formed chunk with values the decoder must refuse.
    /// </summary>
    public static (string, byte[]) Fmt(int channels, int rate, int bits = 16, int tag = 1)
    {
        var b = new byte[16];
        // Bytes per frame: 2 channels of 16 bits give 4, and the byte rate below is this times the
        // sample rate.
        int align = channels * bits / 8;
        // The cast keeps the low 16 bits, so the extensible tag 0xFFFE is stored as the bytes FE
        // FF although it is too large for a positive short.
        BinaryPrimitives.WriteInt16LittleEndian(b, (short)tag);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * align);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(12), (short)align);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(14), (short)bits);
        return ("fmt ", b);
    }

    /// <summary>The extensible form some editors write, with PCM as its sub-format.</summary>
    public static (string, byte[]) FmtExtensible(int channels, int rate)
    {
        var (_, basic) = Fmt(channels, rate, tag: 0xFFFE);
        // 16 basic bytes, a 2-byte extension length and the 22 bytes of extension it announces
        // make 40.
        var b = new byte[40];
        basic.CopyTo(b, 0);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(16), 22);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(18), 16);
        // Speaker mask: 4 is front centre for mono, 3 is front left plus front right for stereo.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), channels == 1 ? 4 : 3);
        // The sub-format starts at offset 24, and its leading 1 means PCM. The real format has to
        // be read here, since the tag at offset 0 says only that the format is extensible.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(24), 1);
        return ("fmt ", b);
    }

    /// <summary>
    /// Takes samples already interleaved and does not ask for whole frames, so 961 samples under a
    /// stereo format leave half a frame at the end.
    /// </summary>
    public static (string, byte[]) Data(short[] interleaved)
    {
        var b = new byte[interleaved.Length * 2];
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), interleaved[i]);
        return ("data", b);
    }

    /// <summary>
    /// The usual layout, format then data, which puts the first sample at byte 44.
    /// </summary>
    public static byte[] Pcm(short[] interleaved, int channels = 1, int rate = AudioMixer.DefaultSampleRate) =>
        Riff(Fmt(channels, rate), Data(interleaved));

    /// <summary>A mono clip whose every sample is the value (as near as 16 bits hold it).</summary>
    public static byte[] Constant(float value, int frames) => Pcm(Enumerable.Repeat(ToShort(value), frames).ToArray());

    /// <summary>
    /// Scales by 32767, while decoding divides by 32768, so a level rarely comes back exactly: 0.01
    /// becomes 328 and then 0.01001. Expected values therefore go through ToShort and S instead of
    /// using the float as written.
    /// </summary>
    public static short ToShort(float v) => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767);

    /// <summary>
    /// The phase is in radians. The tone joins its own start without a step only when frames * hz /
    /// rate is a whole number, as with 4410 * 450 / 44100 = 45.
    /// </summary>
    public static short[] Sine(int frames, int rate, double hz, double amplitude, double phase = 0) =>
        Enumerable.Range(0, frames).Select(i => ToShort((float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate + phase)))).ToArray();
}

public class AudioMixerTests
{
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// Mixes the frames in blocks of chunkFrames, or in one call when it is 0. Running a test with
    /// several block sizes shows whether the result depends on where the blocks end. 1500 frames in
    /// blocks of 37 make 40 full calls and a last one of 20.
    /// </summary>
    private static float[] MixFrames(AudioMixer mixer, int frames, int chunkFrames = 0)
    {
        var all = new float[frames * 2];
        int step = chunkFrames > 0 ? chunkFrames : frames;
        for (int at = 0; at < frames; at += step)
            mixer.Mix(all.AsSpan(2 * at, 2 * Math.Min(step, frames - at)));
        return all;
    }

    /// <summary>Samples whose every frame differs, small enough that the limiter leaves them alone.</summary>
    private static short[] Ramp(int frames) => Enumerable.Range(0, frames).Select(i => (short)(100 + i * 7)).ToArray();

    /// <summary>
    /// The decoder's scale: -32768 becomes exactly -1 and 32767 falls just short of 1. Dividing a
    /// short by a power of two loses nothing in a float, which is why many tests can compare for
    /// equality.
    /// </summary>
    private static float S(short s) => s / 32768f;

    /// <summary>
    /// Each row gives the channels and the length after conversion to the output rate: 441 frames
    /// at 44.1 kHz become 480, and 4410 stereo samples at 22.05 kHz are 2205 frames and become
    /// 4800. The longest ramp ends at 100 + 4409 * 7 = 30963, still inside a short.
    /// </summary>
    public static TheoryData<string, byte[], int, int> ReadableFiles() => new()
    {
        { "mono 48 kHz", WavBytes.Pcm(Ramp(480)), 1, 480 },
        { "stereo 48 kHz", WavBytes.Pcm(Ramp(960), channels: 2), 2, 480 },
        { "mono 44.1 kHz", WavBytes.Pcm(Ramp(441), rate: 44100), 1, 480 },
        { "stereo 22.05 kHz", WavBytes.Pcm(Ramp(4410), channels: 2, rate: 22050), 2, 4800 },
        { "odd-sized chunk before the format", WavBytes.Riff(("LIST", new byte[7]), WavBytes.Fmt(1, Rate), WavBytes.Data(Ramp(480))), 1, 480 },
        { "chunk between format and data", WavBytes.Riff(WavBytes.Fmt(1, Rate), ("fact", new byte[4]), WavBytes.Data(Ramp(480))), 1, 480 },
        { "data before the format", WavBytes.Riff(WavBytes.Data(Ramp(480)), WavBytes.Fmt(1, Rate)), 1, 480 },
        { "chunks after the data", WavBytes.Riff(WavBytes.Fmt(1, Rate), WavBytes.Data(Ramp(480)), ("id3 ", new byte[33])), 1, 480 },
        { "extensible format", WavBytes.Riff(WavBytes.FmtExtensible(2, Rate), WavBytes.Data(Ramp(960))), 2, 480 },
        { "data of a half frame more", WavBytes.Riff(WavBytes.Fmt(2, Rate), WavBytes.Data(Ramp(961))), 2, 480 },
        { "wrong length in the RIFF header", WithRiffSize(WavBytes.Pcm(Ramp(480)), 12), 1, 480 },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void Reads_pcm_files_in_their_usual_shapes(string shape, byte[] wav, int channels, int frames)
    {
        var clip = AudioMixer.Decode(wav, Rate);
        Assert.True(clip != null, shape);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frames, clip.Frames);
        // LoadClip is checked as well as Decode, so a file that decodes must also be accepted by
        // the mixer itself.
        Assert.True(new AudioMixer().LoadClip("a", wav), shape);
    }

    [Fact]
    public void Every_clip_the_game_makes_loads_and_keeps_its_length()
    {
        var set = Tallowin.Services.SoundSynth.CreateClipSet();
        var all = set.Effects.Values.Concat(set.TakeItem).Append(set.TicTac!).Append(set.Music!).ToList();
        foreach (var wav in all)
        {
            var clip = AudioMixer.Decode(wav, Rate);
            Assert.NotNull(clip);
            // Counts on the synthesiser writing a plain 44-byte header and mono 16-bit samples. If
            // it ever writes stereo or further chunks, this sum has to change with it.
            int sourceFrames = (wav.Length - 44) / 2;
            Assert.Equal(Math.Round(sourceFrames * (double)Rate / Tallowin.Services.SoundSynth.SampleRate), clip.Frames);
        }
    }

    [Fact]
    public void Samples_at_the_output_rate_arrive_unchanged_and_in_channel_order()
    {
        // Both ends of the 16-bit range are here, so clipping or a wrong scale would show, and the
        // alternating signs would show swapped channels.
        var stereo = new short[] { 1000, -2000, 3000, -4000, 32767, -32768 };
        var clip = AudioMixer.Decode(WavBytes.Pcm(stereo, channels: 2), Rate)!;
        Assert.Equal(stereo.Select(S).ToArray(), clip.Samples);
    }

    [Theory]
    [InlineData(22050, 1)]
    [InlineData(44100, 1)]
    [InlineData(44100, 2)]
    [InlineData(48000, 2)]
    [InlineData(96000, 1)]
    public void A_tone_at_any_rate_comes_out_as_the_same_tone_at_the_output_rate(int rate, int channels)
    {
        // 500 Hz for a tenth of a second: whole cycles, so the clip also loops cleanly. Right is the left inverted.
        var left = WavBytes.Sine(rate / 10, rate, 500, 0.5);
        // Puts the negated sample after each left one to form stereo frames. At half amplitude no
        // sample is -32768, the one value whose negation does not fit a short.
        var samples = channels == 1 ? left : left.SelectMany(s => new[] { s, (short)-s }).ToArray();
        var clip = AudioMixer.Decode(WavBytes.Pcm(samples, channels, rate), Rate)!;

        Assert.Equal(Rate / 10, clip.Frames);
        double worst = 0;
        for (int i = 0; i < clip.Frames; i++)
        {
            // Compared with the ideal sine, not with the rounded source samples, so the 0.003
            // allowed below has to cover both the 16-bit rounding and the resampling.
            double want = 0.5 * Math.Sin(2 * Math.PI * 500 * i / Rate);
            worst = Math.Max(worst, Math.Abs(clip.Samples[i * channels] - want));
            // The right side should be -want, so adding want leaves just the error.
            if (channels == 2) worst = Math.Max(worst, Math.Abs(clip.Samples[i * 2 + 1] + want));
        }
        Assert.True(worst < 0.003, $"worst error {worst}");
    }

    /// <summary>
    /// Changes the array it is given and returns that same array, so a row must pass bytes it built
    /// for itself.
    /// </summary>
    private static byte[] WithRiffSize(byte[] wav, int size)
    {
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), size);
        return wav;
    }

    private static byte[] Cut(byte[] wav, int bytesOff) => wav[..^bytesOff];

    /// <summary>
    /// Overwrites the length that follows the first "data" id and leaves the body alone. Searching
    /// the text works because ASCII decoding turns each byte into one character, unknown ones into
    /// '?', so text and byte positions agree.
    /// </summary>
    private static byte[] WithDataSize(byte[] wav, uint size)
    {
        int at = Encoding.ASCII.GetString(wav).IndexOf("data", StringComparison.Ordinal);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(at + 4), size);
        return wav;
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // The fixed seed gives the same noise on each run, so a failing row can be repeated.
        var random = new Random(5);
        var noise = new byte[400];
        random.NextBytes(noise);
        var riffNoise = WavBytes.Pcm(Ramp(10));
        // The first 12 bytes stay valid, so the decoder gets past the RIFF and WAVE checks and
        // meets the noise where it expects chunks.
        random.NextBytes(riffNoise.AsSpan(12));
        // Each row spoils one thing in a file that is otherwise well formed, apart from the noise
        // and the short headers. The cut at byte 20 falls right after the LIST id and length, so
        // that chunk promises 4 bytes that are not there.
        return new TheoryData<string, byte[]>
        {
            { "no bytes", Array.Empty<byte>() },
            { "shorter than a header", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAV") },
            { "noise", noise },
            { "noise after a RIFF header", riffNoise },
            { "not a WAVE", Encoding.ASCII.GetBytes("RIFF\x04\0\0\0AVI ") },
            { "no format", WavBytes.Riff(WavBytes.Data(Ramp(10))) },
            { "no data", WavBytes.Riff(WavBytes.Fmt(1, Rate)) },
            { "empty data", WavBytes.Riff(WavBytes.Fmt(1, Rate), WavBytes.Data(Array.Empty<short>())) },
            { "data cut short", Cut(WavBytes.Pcm(Ramp(480)), 10) },
            { "data size past the end", WithDataSize(WavBytes.Pcm(Ramp(10)), uint.MaxValue) },
            { "format cut short", WavBytes.Riff(("fmt ", new byte[10]), WavBytes.Data(Ramp(10))) },
            { "chunk past the end before the data", WavBytes.Riff(("LIST", new byte[4]), WavBytes.Fmt(1, Rate), WavBytes.Data(Ramp(10)))[..20] },
            { "8-bit", WavBytes.Riff(WavBytes.Fmt(1, Rate, bits: 8), WavBytes.Data(Ramp(10))) },
            { "24-bit", WavBytes.Riff(WavBytes.Fmt(1, Rate, bits: 24), WavBytes.Data(Ramp(12))) },
            { "float samples", WavBytes.Riff(WavBytes.Fmt(1, Rate, bits: 32, tag: 3), WavBytes.Data(Ramp(10))) },
            { "three channels", WavBytes.Riff(WavBytes.Fmt(3, Rate), WavBytes.Data(Ramp(12))) },
            { "no channels", WavBytes.Riff(WavBytes.Fmt(0, Rate), WavBytes.Data(Ramp(10))) },
            { "rate 0", WavBytes.Riff(WavBytes.Fmt(1, 0), WavBytes.Data(Ramp(10))) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Refuses_what_is_not_a_whole_16_bit_pcm_file_and_keeps_the_clip_it_had(string shape, byte[] wav)
    {
        // Written as a comparison with null so that the failure message can carry the name of the
        // shape.
        Assert.True(AudioMixer.Decode(wav, Rate) == null, shape);
        var mixer = new AudioMixer();
        Assert.True(mixer.LoadClip("a", WavBytes.Constant(0.25f, 100)));
        Assert.False(mixer.LoadClip("a", wav));
        mixer.PlayOneShot("a", 1f);
        // Hearing the first clip at its own level shows that the refused load replaced nothing.
        // 0.25 is stored as 8192, which decodes to exactly 0.25.
        Assert.Equal(WavBytes.ToShort(0.25f) / 32768f, MixFrames(mixer, 1)[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(480)]
    public void A_one_shot_plays_its_samples_at_its_volume_on_both_sides_and_ends(int chunkFrames)
    {
        // The loudest sample is 100 + 999 * 7 = 7093, about 0.22 of full scale, so the limiter
        // stays out of the way and equality can be exact.
        var ramp = Ramp(1000);
        var mixer = new AudioMixer();
        mixer.LoadClip("click", WavBytes.Pcm(ramp));
        mixer.PlayOneShot("click", 0.5f);

        var mixed = MixFrames(mixer, 1500, chunkFrames);
        for (int f = 0; f < 1000; f++)
        {
            Assert.Equal(S(ramp[f]) * 0.5f, mixed[2 * f]);
            Assert.Equal(S(ramp[f]) * 0.5f, mixed[2 * f + 1]);
        }
        // Index 2000 is frame 1000, the first one after the clip's end.
        Assert.All(mixed[2000..], v => Assert.Equal(0f, v));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_stereo_one_shot_keeps_its_sides_apart()
    {
        var mixer = new AudioMixer();
        mixer.LoadClip("s", WavBytes.Pcm(new short[] { 1000, -3000, 2000, -4000 }, channels: 2));
        mixer.PlayOneShot("s", 1f);
        // The two-frame clip is mixed for three frames, so the closing pair of zeros also shows
        // that it ends on time.
        Assert.Equal(new[] { S(1000), S(-3000), S(2000), S(-4000), 0f, 0f }, MixFrames(mixer, 3));
    }

    /// <summary>
    /// NaN has a row of its own because each ordered comparison with it is false: a test for volume
    /// &lt;= 0 alone would let it through and spoil the whole mix.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_one_shot_at_no_volume_takes_no_voice(float volume)
    {
        var mixer = new AudioMixer();
        mixer.LoadClip("a", WavBytes.Constant(0.5f, 100));
        mixer.PlayOneShot("a", volume);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.All(MixFrames(mixer, 10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_same_clip_played_again_overlaps_the_first_one()
    {
        var ramp = Ramp(1000);
        var mixer = new AudioMixer();
        mixer.LoadClip("click", WavBytes.Pcm(ramp));
        mixer.PlayOneShot("click", 1f);
        // Moves the first voice on to frame 300, so the two voices read different parts of the
        // ramp and can be told apart in the sum.
        MixFrames(mixer, 300);
        mixer.PlayOneShot("click", 0.5f);
        Assert.Equal(2, mixer.ActiveVoices);

        var mixed = MixFrames(mixer, 700);
        for (int f = 0; f < 700; f++)
            Assert.Equal(S(ramp[300 + f]) + S(ramp[f]) * 0.5f, mixed[2 * f], 6);
        // The first voice ended with the 700 frames above, at 300 + 700 = 1000. The second still
        // has 300 to go, and only after them is the pool empty.
        MixFrames(mixer, 300);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_full_pool_gives_the_quietest_then_oldest_one_shot_to_the_new_clip_without_allocating()
    {
        // Each clip a level of its own, so the sum tells which ones still play. The first round warms the code up.
        float[] levels = { 0.01f, 0.02f, 0.04f, 0.08f, 0.16f };
        // Only the second round is judged: running the code for the first time can allocate for
        // reasons that have nothing to do with the mixer.
        for (int round = 0; round < 2; round++)
        {
            var mixer = new AudioMixer(maxVoices: 4);
            for (int i = 0; i < levels.Length; i++) mixer.LoadClip("c" + i, WavBytes.Constant(levels[i], Rate));
            // c1 and c2 tie for the lowest volume at 0.2, so age has to decide between them,
            // although c0 is the oldest of all.
            mixer.PlayOneShot("c0", 0.5f);
            mixer.PlayOneShot("c1", 0.2f);
            mixer.PlayOneShot("c2", 0.2f);
            mixer.PlayOneShot("c3", 0.5f);
            MixFrames(mixer, 100);

            // This counter covers the current thread alone, so work on other threads does not add
            // to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            mixer.PlayOneShot("c4", 1f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round == 0) continue;

            Assert.Equal(0, allocated);
            Assert.Equal(4, mixer.ActiveVoices);
            // c1 went: as quiet as c2 and older. Its cut tail has died away by then.
            float want = S(WavBytes.ToShort(0.01f)) * 0.5f + S(WavBytes.ToShort(0.04f)) * 0.2f + S(WavBytes.ToShort(0.08f)) * 0.5f + S(WavBytes.ToShort(0.16f));
            // The sum should be about 0.2130. With c1 still playing it would be 0.004 higher, and
            // with c2 taken instead 0.004 lower, both far outside five decimals.
            var mixed = MixFrames(mixer, 3000);
            Assert.Equal(want, mixed[2 * 2999], 5);
        }
    }

    [Fact]
    public void A_taken_voice_fades_out_instead_of_stepping_to_silence()
    {
        var mixer = new AudioMixer(maxVoices: 1);
        mixer.LoadClip("loud", WavBytes.Constant(0.6f, Rate));
        // A clip of pure silence still takes the only voice, so whatever is heard afterwards is
        // the tail of the loud one.
        mixer.LoadClip("quiet", WavBytes.Constant(0f, Rate));
        mixer.PlayOneShot("loud", 1f);
        var before = MixFrames(mixer, 100);
        mixer.PlayOneShot("quiet", 1f);
        var after = MixFrames(mixer, 2000);

        // Starting from the last sample before the switch includes the join between the two
        // buffers. A hard cut would show there as a step of 0.6.
        Assert.True(LargestStep(before[^2], after) < 0.02f);
        Assert.True(Math.Abs(after[^2]) < 1e-4f);
    }

    [Fact]
    public void Loops_are_never_taken_but_a_fading_one_shot_or_loop_goes_first()
    {
        var mixer = new AudioMixer(maxVoices: 2);
        mixer.LoadClip("music", WavBytes.Constant(0.1f, Rate));
        mixer.LoadClip("tick", WavBytes.Constant(0.2f, Rate));
        mixer.LoadClip("pop", WavBytes.Constant(0.4f, Rate));
        // The loop is both the oldest voice and far quieter than the pops, so it would be the
        // first to go if loops counted like one-shots.
        mixer.PlayLoop("music", 0.1f);
        mixer.PlayOneShot("pop", 1f);
        mixer.PlayOneShot("pop", 1f);
        mixer.PlayOneShot("pop", 1f);
        Assert.True(mixer.IsLoopPlaying("music"));
        float pop = S(WavBytes.ToShort(0.4f)), music = S(WavBytes.ToShort(0.1f)) * 0.1f;
        // One pop and the music, about 0.41: the later pops took the voice of the earlier one, not
        // that of the loop.
        Assert.Equal(music + pop, MixFrames(mixer, 3000)[^2], 5);

        // A loop on its way out is the first to give way, even to a quieter clip.
        mixer.StopLoop("music");
        // At volume 0.05 the tick is much quieter than the pop at 1, and still the pop keeps its
        // voice, because the fading loop is there to be taken.
        mixer.PlayOneShot("tick", 0.05f);
        var mixed = MixFrames(mixer, 3000);
        Assert.Equal(pop + S(WavBytes.ToShort(0.2f)) * 0.05f, mixed[^2], 5);
        Assert.Equal(2, mixer.ActiveVoices);
    }

    /// <summary>
    /// Blocks shorter than the 1000-frame clip, equal to it and longer than the whole run. In 3500
    /// frames the loop passes its seam three times, inside a block or right at its edge.
    /// </summary>
    [Theory]
    [InlineData(333)]
    [InlineData(1000)]
    [InlineData(4096)]
    public void A_loop_repeats_its_frames_exactly_across_the_seam(int chunkFrames)
    {
        var ramp = Ramp(1000);
        var mixer = new AudioMixer();
        mixer.LoadClip("music", WavBytes.Pcm(ramp));
        mixer.PlayLoop("music", 1f);
        var mixed = MixFrames(mixer, 3500, chunkFrames);
        for (int f = 0; f < 3500; f++) Assert.Equal(S(ramp[f % 1000]), mixed[2 * f]);
        Assert.True(mixer.IsLoopPlaying("music"));
    }

    [Fact]
    public void A_resampled_loop_keeps_its_length_and_joins_without_a_step()
    {
        // 45 whole cycles in 4410 frames at 44.1 kHz: exactly 4800 frames at the output rate.
        var mixer = new AudioMixer();
        mixer.LoadClip("tick", WavBytes.Pcm(WavBytes.Sine(4410, 44100, 450, 0.5), rate: 44100));
        mixer.PlayLoop("tick", 1f);
        var mixed = MixFrames(mixer, 4800 * 3);

        // Frames one loop length apart must match. A loop even one frame too long or too short
        // would drift out of step here.
        for (int f = 0; f < 4800 * 2; f++) Assert.Equal(mixed[2 * f], mixed[2 * (f + 4800)], 6);
        // The steepest a sine gets between two frames is amplitude * 2 * pi * hz / rate, here
        // about 0.0295. A bad join would add a larger step, and the 2 percent on top leaves room
        // for rounding and resampling.
        float steepest = 0.5f * (float)(2 * Math.PI * 450 / Rate);
        Assert.True(LargestStep(mixed[0], mixed) < steepest * 1.02f);
    }

    /// <summary>
    /// Looks at the left channel only. previousLeft is the sample before the buffer, so a jump
    /// between two buffers counts too; passing the buffer's own first sample leaves that join out.
    /// </summary>
    private static float LargestStep(float previousLeft, float[] interleaved)
    {
        float largest = Math.Abs(interleaved[0] - previousLeft);
        for (int i = 2; i < interleaved.Length; i += 2) largest = Math.Max(largest, Math.Abs(interleaved[i] - interleaved[i - 2]));
        return largest;
    }

    [Fact]
    public void A_stopped_loop_fades_out_in_small_steps_and_frees_its_voice()
    {
        var mixer = new AudioMixer();
        mixer.LoadClip("music", WavBytes.Constant(0.5f, Rate));
        mixer.PlayLoop("music", 1f);
        var playing = MixFrames(mixer, 200);
        mixer.StopLoop("music");
        // The loop counts as stopped at once, although its voice goes on sounding until the fade
        // is done.
        Assert.False(mixer.IsLoopPlaying("music"));

        // A twentieth of a second, 2400 frames, in which the fade has to finish. Steps under 0.005
        // also mean that going from 0.5 to 0 takes more than 100 frames.
        var fading = MixFrames(mixer, Rate / 20);
        Assert.True(fading[0] > 0.4f, "the fade starts where the loop was");
        Assert.True(LargestStep(playing[^2], fading) < 0.005f);
        for (int i = 2; i < fading.Length; i += 2) Assert.True(fading[i] <= fading[i - 2]);
        Assert.Equal(0f, fading[^2]);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_loop_started_again_after_a_stop_begins_from_its_top()
    {
        var ramp = Ramp(1000);
        var mixer = new AudioMixer();
        mixer.LoadClip("music", WavBytes.Pcm(ramp));
        mixer.PlayLoop("music", 1f);
        // Leaves the loop at frame 500, so a restart that merely carried on would give other
        // samples than the top of the ramp.
        MixFrames(mixer, 2500);
        mixer.StopLoop("music");
        // Long enough for the old voice to fade out, or its tail would be added to the samples
        // compared below.
        MixFrames(mixer, 2000);
        mixer.PlayLoop("music", 1f);
        var mixed = MixFrames(mixer, 10);
        for (int f = 0; f < 10; f++) Assert.Equal(S(ramp[f]), mixed[2 * f]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loops_volume_glides_to_the_new_level_without_restarting_it(bool throughPlayLoop)
    {
        var ramp = Ramp(1000);
        var mixer = new AudioMixer();
        mixer.LoadClip("music", WavBytes.Pcm(ramp));
        mixer.PlayLoop("music", 0.8f);
        MixFrames(mixer, 250);
        if (throughPlayLoop) mixer.PlayLoop("music", 0.2f);
        else mixer.SetLoopVolume("music", 0.2f);

        var mixed = MixFrames(mixer, 2000);
        float previousGain = 0.8f;
        for (int f = 0; f < 2000; f++)
        {
            // Dividing by the sample that should be playing gives the gain. This also checks the
            // position: a restarted loop would be at frame f, not 250 + f, and the gain would
            // jump. The ramp starts at 100, so there is no division by zero.
            float gain = mixed[2 * f] / S(ramp[(250 + f) % 1000]);
            // The gain may only fall, apart from float rounding, and by less than 0.01 a frame, so
            // the way from 0.8 to 0.2 takes over 60 frames.
            Assert.True(gain <= previousGain + 1e-5f && previousGain - gain < 0.01f, $"frame {f}: gain {gain} after {previousGain}");
            previousGain = gain;
        }
        Assert.Equal(0.2f, previousGain, 4);
        Assert.Equal(1, mixer.ActiveVoices);
    }

    [Fact]
    public void Loading_a_clip_again_stops_its_loop()
    {
        var mixer = new AudioMixer();
        mixer.LoadClip("music", WavBytes.Constant(0.3f, Rate));
        mixer.PlayLoop("music", 1f);
        mixer.LoadClip("music", WavBytes.Constant(0.1f, Rate));
        Assert.False(mixer.IsLoopPlaying("music"));
        // Silence means that neither the old samples nor the new ones go on looping; the new clip
        // waits for a PlayLoop of its own.
        Assert.Equal(0f, MixFrames(mixer, 2000)[^2]);
    }

    [Fact]
    public void Thirty_two_loud_clips_at_once_stay_within_full_scale_and_keep_the_sign_of_their_sum()
    {
        var mixer = new AudioMixer();
        var tones = new float[32][];
        for (int k = 0; k < 32; k++)
        {
            // Full-scale tones from 110 to 1257 Hz, each with its own phase, so they do not all
            // start at zero and their sum goes far beyond full scale.
            var samples = WavBytes.Sine(Rate / 4, Rate, 110 + 37 * k, 1.0, phase: k);
            mixer.LoadClip("t" + k, WavBytes.Pcm(samples));
            tones[k] = samples.Select(S).ToArray();
        }
        // All are started before the first Mix, so frame f of the output belongs to frame f of
        // each tone. The sum below counts on the default pool holding all 32.
        for (int k = 0; k < 32; k++) mixer.PlayOneShot("t" + k, 1f);
        var mixed = MixFrames(mixer, Rate / 4, 512);

        float loudest = 0;
        for (int f = 0; f < Rate / 4; f++)
        {
            float sum = 0;
            for (int k = 0; k < 32; k++) sum += tones[k][f];
            float l = mixed[2 * f];
            Assert.InRange(l, -1f, 1f);
            Assert.Equal(l, mixed[2 * f + 1]);
            // Sums close to zero are skipped, because there float rounding alone can decide the
            // sign.
            if (Math.Abs(sum) > 1e-3f) Assert.True(Math.Sign(l) == Math.Sign(sum), $"frame {f}: {l} for a sum of {sum}");
            loudest = Math.Max(loudest, Math.Abs(l));
        }
        Assert.True(loudest > 0.5f, "the sum is turned down, not silenced");
    }

    [Fact]
    public void Mixing_playing_and_stopping_allocate_nothing()
    {
        var mixer = new AudioMixer(maxVoices: 8);
        mixer.LoadClip("pop", WavBytes.Constant(0.2f, 3000));
        mixer.LoadClip("music", WavBytes.Pcm(WavBytes.Sine(4410, 44100, 450, 0.5), rate: 44100));
        var buffer = new float[2 * 512];
        // One stretch covers the calls in many states: pops overlapping, the loop starting, fading
        // and restarting, and SetLoopVolume reaching a loop that is stopped, as at i = 14.
        void Stretch()
        {
            for (int i = 0; i < 200; i++)
            {
                mixer.PlayOneShot("pop", 0.7f);
                if (i % 20 == 0) mixer.PlayLoop("music", 0.5f);
                if (i % 20 == 10) mixer.StopLoop("music");
                if (i % 7 == 0) mixer.SetLoopVolume("music", 0.3f);
                mixer.Mix(buffer);
            }
        }
        // An unmeasured run first, so that one-time costs of running the code are not counted
        // against the mixer.
        Stretch();
        Assert.Equal(0, SteadyAllocation.Least(Stretch));
    }

    [Fact]
    public void Playing_and_stopping_on_one_thread_while_another_mixes_stays_sound()
    {
        var mixer = new AudioMixer(maxVoices: 6);
        mixer.LoadClip("pop", WavBytes.Constant(0.9f, 700));
        mixer.LoadClip("music", WavBytes.Constant(0.9f, 900));
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        // Written by the mixing thread and read here only after Join, so it needs no lock.
        // Math.Max passes NaN on, so a single bad sample is kept to the end.
        float loudest = 0;
        int mixes = 0;
        var mixing = new Thread(() =>
        {
            var buffer = new float[2 * 256];
            try
            {
                while (!done.IsSet)
                {
                    mixer.Mix(buffer);
                    foreach (var v in buffer) loudest = Math.Max(loudest, Math.Abs(v));
                    Interlocked.Increment(ref mixes);
                }
            }
            catch (Exception e) { failure = e; }
        });
        mixing.Start();
        // Until both sides have had their turns many times over, however busy the machine is.
        int mixesBefore = Volatile.Read(ref mixes);
        // Goes on until both have happened: 20000 rounds of calls here and 200 blocks mixed over
        // there.
        for (int i = 0; i < 20000 || Volatile.Read(ref mixes) - mixesBefore < 200; i++)
        {
            mixer.PlayOneShot("pop", 1f);
            if (i % 3 == 0) mixer.PlayLoop("music", 1f);
            if (i % 5 == 0) mixer.StopLoop("music");
        }
        done.Set();
        // Joining first makes sure that failure and loudest have their final values before they
        // are checked.
        mixing.Join();

        Assert.Null(failure);
        // Nothing wrapped or went wild while the two threads met (NaN fails the range too)...
        Assert.InRange(loudest, 0f, 1f);
        // ...and the mixer came out of it whole: a new sound plays as it should. (How loud the
        // storm itself was depends on how the two threads happened to take turns.)
        var after = new float[2 * 256];
        mixer.Mix(after);
        mixer.PlayOneShot("pop", 1f);
        mixer.Mix(after);
        Assert.InRange(after.Max(MathF.Abs), 0.1f, 1f);
    }
}
