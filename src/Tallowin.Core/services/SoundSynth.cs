/*
 * Synthesises sound effects and music as WAV bytes when asked, caching nothing. An effect method
 * allocates a silent float buffer of the clip's length, mixes tones and noise into it at offsets
 * in seconds, then hands it to Finish, which sets the level, fades the ends and encodes. The
 * static ToneShape fields are shared, read-only recipes for timbre and envelope. CreateClipSet
 * gathers all the clips in one pass, while the music takes a separate path through
 * MusicLoopBuilder and skips Finish.
 */
using static Tallowin.Services.SynthTools;
using Tallowin.Platform;

namespace Tallowin.Services;

/// <summary>
/// Makes every clip of the game in code, as 16-bit mono 44.1 kHz WAV bytes: no audio files to ship.
/// Effects peak at about -3 dBFS; the music sits well below them.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = SynthTools.SampleRate;
    /// <summary>
    /// Must not exceed the length of chainNotes, since TakeItem uses the clamped number as an index
    /// into it.
    /// </summary>
    public const int TakeItemClipCount = 12;
    public const float EffectPeak = 0.708f;   // -3 dBFS
    public const float MusicPeak = 0.25f;     // -12 dBFS: under the effects, never in the way

    // Major pentatonic from G4 up: every step of a chain sounds a little brighter and never sour.
    private static readonly int[] chainNotes = { 67, 69, 72, 74, 76, 79, 81, 84, 86, 88, 91, 93 };

    /// <summary>
    /// The pitch starts 35 % high and the excess decays exponentially with a 12 ms time constant,
    /// so after 12 ms about 13 % is left.
    /// </summary>
    private static readonly ToneShape pop = new(
        new[] { new Partial(1, 1f), new Partial(2, 0.18f), new Partial(3, 0.05f) },
        Attack: 0.002, Decay: 0.045, Release: 0.03, GlideFrom: 1.35, GlideTime: 0.012);

    /// <summary>
    /// The ratios 3.01 and 4.2 are off the whole-number harmonics, which gives the metallic colour.
    /// Decay is a time constant: 0.32 s after the attack the level is down to about 37 %.
    /// </summary>
    private static readonly ToneShape bell = new(
        new[] { new Partial(1, 1f), new Partial(2, 0.35f), new Partial(3.01, 0.12f), new Partial(4.2, 0.05f) },
        Attack: 0.003, Decay: 0.32, Release: 0.08);

    private static readonly ToneShape sparkle = new(
        new[] { new Partial(1, 1f), new Partial(2, 0.25f), new Partial(3.01, 0.08f) },
        Attack: 0.002, Decay: 0.14, Release: 0.1);

    private static readonly ToneShape softKeys = new(
        new[] { new Partial(1, 1f), new Partial(2, 0.25f), new Partial(3, 0.1f), new Partial(4, 0.04f) },
        Attack: 0.012, Decay: 0.55, Release: 0.25);

    private static readonly ToneShape wood = new(
        new[] { new Partial(1, 1f), new Partial(2.31, 0.45f), new Partial(3.93, 0.18f) },
        Attack: 0.0015, Decay: 0.014, Release: 0.03);

    private static readonly ToneShape thunk = new(
        new[] { new Partial(1, 1f), new Partial(2, 0.25f) },
        Attack: 0.002, Decay: 0.07, Release: 0.06, GlideFrom: 1.9, GlideTime: 0.03);

    private static readonly ToneShape blip = new(
        new[] { new Partial(1, 1f), new Partial(2, 0.2f) },
        Attack: 0.001, Decay: 0.012, Release: 0.02, GlideFrom: 1.2, GlideTime: 0.004);

    /// <summary>
    /// Only odd partials, which is what makes the tone sound hollow.
    /// </summary>
    private static readonly ToneShape hollow = new(
        new[] { new Partial(1, 1f), new Partial(3, 0.2f), new Partial(5, 0.06f) },
        Attack: 0.004, Decay: 0.035, Release: 0.03);

    public static SoundClipSet CreateClipSet()
    {
        var effects = new Dictionary<string, byte[]>();
        // The null-forgiving mark relies on Effect having a case for each entry of SoundNames; a
        // name without one would put a null clip in the dictionary with no error here.
        foreach (var name in SoundManager.SoundNames) effects[name] = Effect(name)!;
        var takeItem = new byte[TakeItemClipCount][];
        for (int i = 0; i < takeItem.Length; i++) takeItem[i] = TakeItem(i + 1);
        return new SoundClipSet { Effects = effects, TakeItem = takeItem, TicTac = TicTacLoop(), Music = MusicLoop() };
    }

    /// <summary>The chain click for the given dot of a chain (1 to <see cref="TakeItemClipCount"/>).</summary>
    public static byte[] TakeItem(int number)
    {
        // Out-of-range numbers are held at the ends: 0 plays the first note, and 15 gives index
        // 11, the top note 93 (1760 Hz).
        int index = Math.Clamp(number, 1, TakeItemClipCount) - 1;
        var buffer = new float[Samples(0.14)];
        AddTone(buffer, 0, 0.14, MidiToHz(chainNotes[index]), 1f, pop);
        return Finish(buffer, EffectPeak);
    }

    /// <summary>The clip of one of the eight effect names, or null for any other name.</summary>
    public static byte[]? Effect(string soundName) => soundName switch
    {
        SoundManager.DialogOpen => Swish(rising: true),
        SoundManager.DialogHide => Swish(rising: false),
        SoundManager.LineDone => LineDoneClip(),
        SoundManager.OpenPack => OpenPackClip(),
        SoundManager.GameOver => GameOverClip(),
        SoundManager.MatchNewNumber => ChimeClip(),
        SoundManager.UIClick => ClickClip(),
        SoundManager.UINegativeClick => NegativeClickClip(),
        _ => null,
    };

    /// <summary>One second with one woody tick at its start; it loops for as long as the countdown ticks.</summary>
    public static byte[] TicTacLoop()
    {
        // The buffer length sets the tick rate when looped. The sound is over by about 0.12 s, so
        // the loop point falls in silence.
        var buffer = new float[SampleRate];
        AddTone(buffer, 0.002, 0.12, 1150, 1f, wood);
        AddNoiseBurst(buffer, 0.002, 0.004, 3500, 0.35f, 7);
        return Finish(buffer, EffectPeak);
    }

    private static byte[] ChimeClip()
    {
        var buffer = new float[Samples(1.0)];
        AddTone(buffer, 0.00, 1.0, MidiToHz(84), 0.8f, bell);
        AddTone(buffer, 0.09, 0.91, MidiToHz(88), 0.8f, bell);
        // Each length is 1.0 minus its start, so the three notes of the C major chord enter in
        // turn but die away together.
        AddTone(buffer, 0.18, 0.82, MidiToHz(91), 1f, bell);
        return Finish(buffer, EffectPeak);
    }

    private static byte[] Swish(bool rising)
    {
        var buffer = new float[Samples(0.3)];
        // The noise swells to its loudest at 0.6 of the clip (0.18 s) when rising, but at 0.35
        // (about 0.1 s) when falling.
        if (rising) AddSweptNoise(buffer, 0, 0.3, 600, 3200, 2.5, 1f, 0.6, 11);
        else AddSweptNoise(buffer, 0, 0.3, 2800, 500, 2.5, 1f, 0.35, 13);
        return Finish(buffer, EffectPeak);
    }

    private static byte[] LineDoneClip()
    {
        var buffer = new float[Samples(0.26)];
        // The glide starts at 1.9 times 95 Hz, about 180 Hz, and drops quickly; the blip and noise
        // below add a sharp edge to this low body.
        AddTone(buffer, 0, 0.26, 95, 1f, thunk);
        AddTone(buffer, 0, 0.08, 420, 0.25f, blip);
        AddNoiseBurst(buffer, 0, 0.005, 1800, 0.3f, 5);
        return Finish(buffer, EffectPeak);
    }

    private static byte[] OpenPackClip()
    {
        var buffer = new float[Samples(0.9)];
        int[] notes = { 84, 86, 88, 91, 93, 96, 98, 100 };
        for (int i = 0; i < notes.Length; i++)
        {
            // The last note starts at 0.385 s, lasts 0.515 s and has level 0.58.
            double at = i * 0.055;
            AddTone(buffer, at, 0.9 - at, MidiToHz(notes[i]), 1f - i * 0.06f, sparkle);
        }
        AddSweptNoise(buffer, 0, 0.6, 4000, 7000, 4, 0.15f, 0.3, 17);
        return Finish(buffer, EffectPeak);
    }

    private static byte[] GameOverClip()
    {
        var buffer = new float[Samples(1.6)];
        AddTone(buffer, 0.00, 0.5, MidiToHz(67), 0.9f, softKeys);
        AddTone(buffer, 0.25, 0.6, MidiToHz(64), 0.9f, softKeys);
        // The with expression makes a copy, so the shared softKeys keeps its shorter decay and
        // release for the notes above.
        AddTone(buffer, 0.50, 1.1, MidiToHz(60), 1f, softKeys with { Decay = 0.8, Release = 0.5 });
        AddTone(buffer, 0.50, 1.1, MidiToHz(48), 0.5f, softKeys with { Decay = 0.8, Release = 0.5 });
        return Finish(buffer, EffectPeak);
    }

    private static byte[] ClickClip()
    {
        var buffer = new float[Samples(0.06)];
        AddTone(buffer, 0, 0.06, 1800, 1f, blip);
        return Finish(buffer, EffectPeak);
    }

    private static byte[] NegativeClickClip()
    {
        var buffer = new float[Samples(0.24)];
        AddTone(buffer, 0.00, 0.1, 330, 1f, hollow);
        // Starts 10 ms after the first tone ends, so the two lower-going notes are heard apart.
        AddTone(buffer, 0.11, 0.13, 247, 1f, hollow);
        return Finish(buffer, EffectPeak);
    }

    /// <summary>The music: a seamless loop of soft pads, a slow bass and a gentle melody (about 21 s).</summary>
    public static byte[] MusicLoop() => WavFile.Encode(MusicSamples(), SampleRate);

    /// <summary>
    /// These samples must not go through Finish: its fades would pull both ends to zero and leave a
    /// dip at the loop point.
    /// </summary>
    internal static float[] MusicSamples() => MusicLoopBuilder.Build();

    private static byte[] Finish(float[] buffer, float peak)
    {
        // Scaling to the peak makes tone levels matter only relative to each other within a clip,
        // and lets overlapping tones sum past 1 beforehand. Fading afterwards can only lower
        // samples, so the peak stays within the limit.
        Normalise(buffer, peak);
        FadeEnds(buffer, 0.0005, 0.004);
        return WavFile.Encode(buffer, SampleRate);
    }
}
