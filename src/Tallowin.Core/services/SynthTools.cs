namespace Tallowin.Services;

/// <summary>One partial of a tone: a frequency ratio to the fundamental and its level.</summary>
internal readonly record struct Partial(double Ratio, float Level);

/// <summary>How a tone sounds: partials, envelope and an optional pitch glide from above.</summary>
internal sealed record ToneShape(
    Partial[] Partials,
    double Attack,
    double Decay,
    double Release,
    double GlideFrom = 1.0,
    double GlideTime = 0.0);

/// <summary>
/// The few building blocks the clips are made of. Oscillators read a sine table (start-up must stay
/// cheap); every envelope starts and ends at zero so no clip clicks.
/// </summary>
internal static class SynthTools
{
    public const int SampleRate = 44100;
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] sineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double MidiToHz(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Adds one tone of the given length at the offset. With wrap the tone runs on from the start of
    /// the buffer once it passes the end, which is what makes a loop seamless.
    /// </summary>
    public static void AddTone(float[] buffer, double startSeconds, double seconds, double frequency, float level, ToneShape shape, bool wrap = false, int rate = SampleRate)
    {
        int start = (int)Math.Round(startSeconds * rate);
        int length = (int)Math.Round(seconds * rate);
        if (!wrap) length = Math.Min(length, buffer.Length - start);
        if (length <= 0) return;

        // The envelope once, then one cheap pass per partial.
        var env = new float[length];
        double dt = 1.0 / rate;
        double decayK = shape.Decay > 0 ? Math.Exp(-dt / shape.Decay) : 1.0;
        double decay = 1.0;
        int attack = Math.Max(1, (int)Math.Round(shape.Attack * rate));
        int release = Math.Max(1, Math.Min((int)Math.Round(shape.Release * rate), length));
        for (int n = 0; n < length; n++)
        {
            double e = decay;
            if (n < attack) e *= SmoothStep((double)n / attack);
            else decay *= decayK;
            int left = length - 1 - n;
            if (left < release) e *= SmoothStep((double)left / release);
            env[n] = (float)(e * level);
        }

        float[]? pitch = null;
        if (shape.GlideTime > 0 && shape.GlideFrom != 1.0)
        {
            pitch = new float[length];
            double glide = shape.GlideFrom - 1.0, glideK = Math.Exp(-dt / shape.GlideTime);
            for (int n = 0; n < length; n++) { pitch[n] = (float)(1.0 + glide); glide *= glideK; }
        }

        double maxPitch = Math.Max(1.0, shape.GlideFrom);
        foreach (var partial in shape.Partials)
        {
            if (partial.Ratio * frequency * maxPitch >= rate / 2.0) continue;
            double inc = partial.Ratio * frequency * dt;
            float partLevel = partial.Level;
            double phase = 0;
            int index = start % buffer.Length;
            for (int n = 0; n < length; n++)
            {
                buffer[index] += partLevel * env[n] * TableSine(phase);
                phase += pitch == null ? inc : inc * pitch[n];
                if (phase >= 1) phase -= 1;
                if (++index == buffer.Length) index = 0;
            }
        }
    }

    // Phase in turns, 0 <= phase < 1.
    private static float TableSine(double phase)
    {
        double pos = phase * TableSize;
        int i = (int)pos;
        float t = (float)(pos - i);
        float a = sineTable[i];
        return a + (sineTable[i + 1] - a) * t;
    }

    /// <summary>
    /// Adds band-passed noise whose centre moves from one frequency to another (exponentially), under a
    /// hump-shaped envelope that peaks at <paramref name="peakAt"/> (0..1 of the length).
    /// </summary>
    public static void AddSweptNoise(float[] buffer, double startSeconds, double seconds, double fromHz, double toHz, double q, float level, double peakAt, uint seed)
    {
        int start = Samples(startSeconds);
        int length = Samples(seconds);
        uint state = seed == 0 ? 1u : seed;
        double low = 0, band = 0;
        double damp = 1.0 / q;
        for (int n = 0; n < length && start + n < buffer.Length; n++)
        {
            double x = (double)n / length;
            double fc = fromHz * Math.Pow(toHz / fromHz, x);
            double f = 2 * Math.Sin(Math.PI * Math.Min(fc, SampleRate / 6.0) / SampleRate);
            double noise = NextNoise(ref state);
            low += f * band;
            double high = noise - low - damp * band;
            band += f * high;
            double env = x < peakAt ? SmoothStep(x / peakAt) : SmoothStep((1 - x) / (1 - peakAt));
            buffer[start + n] += (float)(band * env * level);
        }
    }

    /// <summary>A short noise burst through a one-pole low-pass, for the grain of ticks and thunks.</summary>
    public static void AddNoiseBurst(float[] buffer, double startSeconds, double decay, double cutoffHz, float level, uint seed)
    {
        int start = Samples(startSeconds);
        int length = Samples(decay * 8);
        uint state = seed == 0 ? 1u : seed;
        double a = Math.Exp(-2 * Math.PI * cutoffHz / SampleRate);
        double k = Math.Exp(-1.0 / (decay * SampleRate));
        double env = 1, y = 0;
        int attack = Samples(0.001);
        for (int n = 0; n < length && start + n < buffer.Length; n++)
        {
            y = (1 - a) * NextNoise(ref state) + a * y;
            double e = env * (n < attack ? SmoothStep((double)n / attack) : 1);
            int left = length - 1 - n;
            if (left < attack * 4) e *= SmoothStep((double)left / (attack * 4));
            buffer[start + n] += (float)(y * e * level);
            env *= k;
        }
    }

    /// <summary>A feedback echo computed around the loop, so the tail of the end sounds at the start.</summary>
    public static void CircularEcho(float[] buffer, int delay, float feedback, float mix)
    {
        int length = buffer.Length;
        var wet = new float[length];
        // Two passes: the second starts from the settled tail of the first, so the loop point matches.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = 0; n < length; n++)
            {
                int from = n - delay;
                if (from < 0) from += length;
                wet[n] = buffer[n] + feedback * wet[from];
            }
        }
        for (int n = 0; n < length; n++) buffer[n] += mix * (wet[n] - buffer[n]);
    }

    /// <summary>A one-pole low-pass that treats the buffer as a loop (its state is warmed on the tail).</summary>
    public static void CircularLowPass(float[] buffer, double cutoffHz, int rate = SampleRate)
    {
        float a = (float)Math.Exp(-2 * Math.PI * cutoffHz / rate);
        float y = 0;
        int warm = Math.Min(buffer.Length, rate / 10);
        for (int n = buffer.Length - warm; n < buffer.Length; n++) y = (1 - a) * buffer[n] + a * y;
        for (int n = 0; n < buffer.Length; n++)
        {
            y = (1 - a) * buffer[n] + a * y;
            buffer[n] = y;
        }
    }

    /// <summary>
    /// Raises the sample rate of a loop by a whole factor with Catmull-Rom interpolation; the
    /// neighbours of the ends are taken from around the loop.
    /// </summary>
    public static float[] UpsampleLoop(float[] loop, int factor)
    {
        int length = loop.Length;
        var result = new float[length * factor];
        for (int n = 0; n < length; n++)
        {
            float p0 = loop[n == 0 ? length - 1 : n - 1];
            float p1 = loop[n];
            float p2 = loop[n + 1 < length ? n + 1 : 0];
            float p3 = loop[n + 2 < length ? n + 2 : n + 2 - length];
            float c1 = 0.5f * (p2 - p0);
            float c2 = p0 - 2.5f * p1 + 2f * p2 - 0.5f * p3;
            float c3 = 0.5f * (p3 - p0) + 1.5f * (p1 - p2);
            for (int k = 0; k < factor; k++)
            {
                float t = (float)k / factor;
                result[n * factor + k] = ((c3 * t + c2) * t + c1) * t + p1;
            }
        }
        return result;
    }

    /// <summary>Scales the buffer so its peak sits at the level (a fraction of full scale).</summary>
    public static void Normalise(float[] buffer, float peakLevel)
    {
        float peak = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = Math.Abs(buffer[i]);
            if (v > peak) peak = v;
        }
        if (peak <= 0) return;
        float gain = peakLevel / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Short fades at both ends, the last guard against a click where a clip starts or stops.</summary>
    public static void FadeEnds(float[] buffer, double fadeInSeconds, double fadeOutSeconds)
    {
        int fadeIn = Math.Min(buffer.Length, Samples(fadeInSeconds));
        for (int i = 0; i < fadeIn; i++) buffer[i] *= (float)SmoothStep((double)i / fadeIn);
        int fadeOut = Math.Min(buffer.Length, Samples(fadeOutSeconds));
        for (int i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= (float)SmoothStep((double)i / fadeOut);
    }

    private static double SmoothStep(double x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        return x * x * (3 - 2 * x);
    }

    // xorshift32: cheap, and the same noise every start.
    private static double NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2.0 - 1.0;
    }
}
