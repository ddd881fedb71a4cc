using static Tallowin.Services.SynthTools;

namespace Tallowin.Services;

/// <summary>
/// The background music: eight bars at 90 beats a minute over C - Am - F - G, soft pads, a slow bass
/// and a pentatonic melody. Every note and the echo run around the loop, so its end meets its start.
/// </summary>
internal static class MusicLoopBuilder
{
    private const int BeatsPerMinute = 90;
    private const int Beats = 32;
    private const int BeatsPerChord = 8;
    // Nothing in the music reaches far up, so it is made at a quarter of the rate and raised at the
    // end: that keeps its synthesis at start-up cheap.
    private const int Factor = 4;
    private const int Rate = SampleRate / Factor;

    private static readonly ToneShape pad = new(
        new[] { new Partial(1, 1f), new Partial(1.0035, 0.8f), new Partial(2, 0.12f) },
        Attack: 1.3, Decay: 0, Release: 1.9);

    private static readonly ToneShape bass = new(
        new[] { new Partial(1, 1f), new Partial(2, 0.3f) },
        Attack: 0.08, Decay: 2.6, Release: 0.8);

    private static readonly ToneShape keys = new(
        new[] { new Partial(1, 1f), new Partial(2, 0.22f), new Partial(3, 0.05f) },
        Attack: 0.015, Decay: 0.9, Release: 0.5);

    // Bass note, then the pad notes of each chord.
    private static readonly int[][] chords =
    {
        new[] { 48, 64, 67, 71, 74 },   // Cmaj9
        new[] { 45, 60, 64, 67, 71 },   // Am9
        new[] { 41, 57, 60, 64, 67 },   // Fmaj9
        new[] { 43, 59, 62, 64, 69 },   // G6/9
    };

    // Beat, note, length in beats.
    private static readonly (double beat, int note, double length)[] melody =
    {
        (0, 76, 2), (2, 79, 1), (3, 81, 1), (4, 79, 3),
        (8, 76, 2), (10, 74, 1), (11, 72, 1), (12, 76, 3), (15, 74, 1),
        (16, 72, 2), (18, 74, 1), (19, 76, 1), (20, 79, 2), (22, 76, 2),
        (24, 74, 3), (27, 72, 1), (28, 71, 2), (30, 74, 2),
    };

    public static float[] Build()
    {
        double beat = 60.0 / BeatsPerMinute;
        var buffer = new float[(int)Math.Round(Beats * beat * Rate)];
        for (int c = 0; c < chords.Length; c++)
        {
            double at = c * BeatsPerChord * beat;
            double length = BeatsPerChord * beat;
            var chord = chords[c];
            AddTone(buffer, at, length + 0.6, MidiToHz(chord[0]), 0.55f, bass, wrap: true, rate: Rate);
            AddTone(buffer, at + 4 * beat, length / 2 + 0.6, MidiToHz(chord[0] + 7), 0.25f, bass, wrap: true, rate: Rate);
            for (int i = 1; i < chord.Length; i++)
                AddTone(buffer, at, length + pad.Release, MidiToHz(chord[i]), 0.16f, pad, wrap: true, rate: Rate);
        }
        foreach (var (at, note, length) in melody)
            AddTone(buffer, at * beat, length * beat + 0.9, MidiToHz(note), 0.3f, keys, wrap: true, rate: Rate);

        CircularEcho(buffer, (int)Math.Round(0.75 * beat * Rate), 0.35f, 0.35f);
        CircularLowPass(buffer, 3500, Rate);
        var music = UpsampleLoop(buffer, Factor);
        CircularLowPass(music, 6000);
        Normalise(music, SoundSynth.MusicPeak);
        return music;
    }
}
