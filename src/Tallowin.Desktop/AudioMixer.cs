using System.Buffers.Binary;

namespace Tallowin.Desktop;

/// <summary>
/// The game's own mixer: clips decoded once into float frames at the output rate, a fixed pool of
/// voices (one-shots that may overlap themselves, loops kept by clip id) and a master limiter.
/// The game thread plays and stops; the audio thread calls <see cref="Mix"/>. Neither allocates.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;
    public const int Channels = 2;
    public const int DefaultVoices = 40;

    // Long enough that a stop or a cut is no click, short enough to feel immediate.
    private const float StopFadeSeconds = 0.012f;
    private const float VolumeRampSeconds = 0.010f;
    private const float CutTailSeconds = 0.003f;
    // Single clips below the ceiling pass untouched; only a sum above it is turned down.
    private const float Ceiling = 0.95f;
    private const float LimiterAttackSeconds = 0.001f;
    private const float LimiterReleaseSeconds = 0.150f;
    private const int HighestSourceRate = 768000;

    /// <summary>A clip's frames at the output rate, interleaved when stereo.</summary>
    internal sealed class Clip
    {
        public required float[] Samples;
        public required int Channels;
        public int Frames => Samples.Length / Channels;
    }

    private struct Voice
    {
        public Clip? Clip;          // null: the voice is free
        public int Position;
        public bool Looping;
        public bool Stopping;       // fading to silence, then freed
        public float Gain;
        public float Target;
        public float Step;
        public int RampLeft;
        public long Serial;         // start order, for stealing the oldest
        public float LastLeft;
        public float LastRight;
    }

    private sealed class Entry
    {
        public required Clip Clip;
        public int LoopVoice = -1;
    }

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new();
    private readonly Voice[] voices;
    private readonly int stopFadeFrames;
    private readonly int volumeRampFrames;
    private readonly float cutTailDecay;
    private readonly float attack;
    private readonly float release;
    private long serial;
    private float tailLeft, tailRight;
    private float limiterGain = 1f;

    public AudioMixer(int sampleRate = DefaultSampleRate, int maxVoices = DefaultVoices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        SampleRate = sampleRate;
        voices = new Voice[maxVoices];
        stopFadeFrames = Math.Max(1, (int)(StopFadeSeconds * sampleRate));
        volumeRampFrames = Math.Max(1, (int)(VolumeRampSeconds * sampleRate));
        cutTailDecay = MathF.Exp(-1f / (CutTailSeconds * sampleRate));
        attack = 1f - MathF.Exp(-1f / (LimiterAttackSeconds * sampleRate));
        release = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * sampleRate));
    }

    /// <summary>Frames a second of what <see cref="Mix"/> writes (always <see cref="Channels"/> channels).</summary>
    public int SampleRate { get; }

    public int MaxVoices => voices.Length;

    /// <summary>Voices sounding now, fading ones included.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                for (int i = 0; i < voices.Length; i++) if (voices[i].Clip != null) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Decodes 16-bit PCM WAV bytes and registers them under the id; false, with nothing changed,
    /// when the bytes are not such a file. A clip loaded again replaces the old one and stops its loop.
    /// </summary>
    public bool LoadClip(string id, ReadOnlySpan<byte> wav)
    {
        var clip = Decode(wav, SampleRate);
        if (clip == null) return false;
        lock (gate)
        {
            if (entries.TryGetValue(id, out var old)) StopLoopLocked(old);
            entries[id] = new Entry { Clip = clip };
        }
        return true;
    }

    public bool HasClip(string id)
    {
        lock (gate) return entries.ContainsKey(id);
    }

    /// <summary>Plays the clip once from its start, over whatever plays already.</summary>
    public void PlayOneShot(string id, float volume)
    {
        volume = Sane(volume);
        if (volume <= 0f) return;
        lock (gate)
        {
            if (!entries.TryGetValue(id, out var entry)) return;
            int slot = TakeSlot();
            if (slot >= 0) Start(slot, entry.Clip, volume, looping: false);
        }
    }

    /// <summary>Starts the clip's loop, or only moves its volume when it plays already.</summary>
    public void PlayLoop(string id, float volume)
    {
        volume = Sane(volume);
        lock (gate)
        {
            if (!entries.TryGetValue(id, out var entry)) return;
            if (entry.LoopVoice >= 0)
            {
                RampTo(ref voices[entry.LoopVoice], volume, volumeRampFrames);
                return;
            }
            int slot = TakeSlot();
            if (slot < 0) return;
            Start(slot, entry.Clip, volume, looping: true);
            entry.LoopVoice = slot;
        }
    }

    /// <summary>Fades the loop out; it counts as stopped at once, and a new start begins from the top.</summary>
    public void StopLoop(string id)
    {
        lock (gate)
        {
            if (entries.TryGetValue(id, out var entry)) StopLoopLocked(entry);
        }
    }

    public bool IsLoopPlaying(string id)
    {
        lock (gate) return entries.TryGetValue(id, out var entry) && entry.LoopVoice >= 0;
    }

    /// <summary>Glides a playing loop to the volume, without restarting it.</summary>
    public void SetLoopVolume(string id, float volume)
    {
        volume = Sane(volume);
        lock (gate)
        {
            if (entries.TryGetValue(id, out var entry) && entry.LoopVoice >= 0)
                RampTo(ref voices[entry.LoopVoice], volume, volumeRampFrames);
        }
    }

    /// <summary>
    /// Writes the next frames, interleaved left/right, over the whole span (an odd last sample is
    /// silence). Every value lies within [-1, 1].
    /// </summary>
    public void Mix(Span<float> interleaved)
    {
        interleaved.Clear();
        int frames = interleaved.Length / Channels;
        if (frames == 0) return;
        var output = interleaved[..(frames * Channels)];
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Clip != null) MixVoice(i, output);
            }
            Limit(output);
        }
    }

    private void MixVoice(int index, Span<float> output)
    {
        ref var v = ref voices[index];
        var clip = v.Clip!;
        var samples = clip.Samples;
        bool stereo = clip.Channels == 2;
        int length = clip.Frames;
        int pos = v.Position;
        float left = v.LastLeft, right = v.LastRight;
        int frames = output.Length / Channels;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!v.Looping) { Free(ref v); return; }
                pos = 0;
            }
            if (v.RampLeft > 0)
            {
                v.Gain += v.Step;
                if (--v.RampLeft == 0)
                {
                    v.Gain = v.Target;
                    if (v.Stopping) { Free(ref v); return; }
                }
            }
            if (stereo)
            {
                left = samples[2 * pos] * v.Gain;
                right = samples[2 * pos + 1] * v.Gain;
            }
            else
            {
                left = right = samples[pos] * v.Gain;
            }
            output[2 * f] += left;
            output[2 * f + 1] += right;
            pos++;
        }
        // A one-shot that played its last frame is free now, not at the next mix: taking it over
        // later would leave a tail of a sound that has already ended.
        if (!v.Looping && pos >= length) { Free(ref v); return; }
        v.Position = pos;
        v.LastLeft = left;
        v.LastRight = right;
    }

    /// <summary>
    /// The tail of cut voices, then a smoothed gain that holds the sum under the ceiling, then a soft
    /// knee for what the gain is too slow to catch: loud sums get quieter, never wrap or flip sign.
    /// </summary>
    private void Limit(Span<float> output)
    {
        float gain = limiterGain;
        float tl = tailLeft, tr = tailRight;
        for (int i = 0; i < output.Length; i += 2)
        {
            float l = output[i] + tl, r = output[i + 1] + tr;
            tl *= cutTailDecay;
            tr *= cutTailDecay;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float wanted = peak > Ceiling ? Ceiling / peak : 1f;
            gain += (wanted - gain) * (wanted < gain ? attack : release);
            output[i] = SoftKnee(l * gain);
            output[i + 1] = SoftKnee(r * gain);
        }
        // Denormals would slow the audio thread down long after the tail is inaudible.
        tailLeft = MathF.Abs(tl) < 1e-6f ? 0f : tl;
        tailRight = MathF.Abs(tr) < 1e-6f ? 0f : tr;
        limiterGain = gain;
    }

    private static float SoftKnee(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Ceiling) return x;
        float over = Ceiling + (1f - Ceiling) * MathF.Tanh((a - Ceiling) / (1f - Ceiling));
        return x < 0 ? -over : over;
    }

    private void StopLoopLocked(Entry entry)
    {
        if (entry.LoopVoice < 0) return;
        ref var v = ref voices[entry.LoopVoice];
        v.Stopping = true;
        RampTo(ref v, 0f, stopFadeFrames);
        entry.LoopVoice = -1;
    }

    private static void RampTo(ref Voice v, float target, int frames)
    {
        v.Target = target;
        v.Step = (target - v.Gain) / frames;
        v.RampLeft = frames;
    }

    private void Start(int slot, Clip clip, float volume, bool looping)
    {
        voices[slot] = new Voice
        {
            Clip = clip,
            Looping = looping,
            Gain = volume,
            Target = volume,
            Serial = ++serial,
        };
    }

    private static void Free(ref Voice v) => v = default;

    /// <summary>
    /// A free voice, else a one-shot taken over: one already fading out first, then the quietest,
    /// the oldest among equals. Loops are never taken. The cut voice's last value fades out as a tail.
    /// </summary>
    private int TakeSlot()
    {
        int best = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Clip == null) return i;
            if (v.Looping && !v.Stopping) continue;
            if (best < 0 || Quieter(ref v, ref voices[best])) best = i;
        }
        if (best < 0) return -1;
        // Bounded: a burst of takes before the next mix must not pile their tails into a roar the
        // limiter would answer by ducking everything for a while.
        tailLeft = Math.Clamp(tailLeft + voices[best].LastLeft, -1f, 1f);
        tailRight = Math.Clamp(tailRight + voices[best].LastRight, -1f, 1f);
        return best;
    }

    private static bool Quieter(ref Voice a, ref Voice b)
    {
        if (a.Stopping != b.Stopping) return a.Stopping;
        if (a.Target != b.Target) return a.Target < b.Target;
        return a.Serial < b.Serial;
    }

    private static float Sane(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>
    /// Reads a 16-bit PCM WAV (mono or stereo, any rate, other chunks skipped) into frames at the
    /// output rate; null when the bytes are not such a file or are cut short.
    /// </summary>
    internal static Clip? Decode(ReadOnlySpan<byte> wav, int outputRate)
    {
        if (wav.Length < 12 || !IsTag(wav, 0, "RIFF") || !IsTag(wav, 8, "WAVE")) return null;
        int channels = 0, rate = 0;
        bool haveFormat = false, haveData = false;
        int dataStart = 0, dataSize = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length && !(haveFormat && haveData))
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            bool fits = size <= (uint)(wav.Length - body);
            if (IsTag(wav, pos, "fmt "))
            {
                if (!fits || size < 16) return null;
                var fmt = wav.Slice(body, (int)size);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                // The extensible form names PCM in the first two bytes of its sub-format.
                if (tag == 0xFFFE && size >= 40) tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag != 1 || bits != 16 || channels is < 1 or > 2 || blockAlign != channels * 2
                    || rate <= 0 || rate > HighestSourceRate) return null;
                haveFormat = true;
            }
            else if (IsTag(wav, pos, "data"))
            {
                if (!fits) return null;
                dataStart = body;
                dataSize = (int)size;
                haveData = true;
            }
            else if (!fits)
            {
                return null;
            }
            // Chunks are padded to an even length.
            pos = (int)Math.Min((long)body + size + (size & 1), wav.Length);
        }
        if (!haveFormat || !haveData) return null;
        int frames = dataSize / (channels * 2);
        if (frames == 0) return null;

        var source = new float[frames * channels];
        var data = wav.Slice(dataStart, frames * channels * 2);
        for (int i = 0; i < source.Length; i++)
            source[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32768f;
        if (rate == outputRate) return new Clip { Samples = source, Channels = channels };

        long outFrames = Math.Max(1, (long)Math.Round((double)frames * outputRate / rate));
        if (outFrames * channels > Array.MaxLength) return null;
        return new Clip { Samples = Resample(source, channels, frames, (int)outFrames), Channels = channels };
    }

    /// <summary>
    /// Catmull-Rom between source frames. The neighbours wrap round, so a clip played as a loop joins
    /// its end to its start with no seam; the step is chosen so the loop keeps its exact length.
    /// </summary>
    private static float[] Resample(float[] source, int channels, int frames, int outFrames)
    {
        var result = new float[outFrames * channels];
        double step = (double)frames / outFrames;
        for (int i = 0; i < outFrames; i++)
        {
            double at = i * step;
            int k = (int)at;
            float t = (float)(at - k);
            int k0 = (k - 1 + frames) % frames, k1 = k % frames, k2 = (k + 1) % frames, k3 = (k + 2) % frames;
            for (int c = 0; c < channels; c++)
            {
                float p0 = source[k0 * channels + c], p1 = source[k1 * channels + c];
                float p2 = source[k2 * channels + c], p3 = source[k3 * channels + c];
                result[i * channels + c] = p1 + 0.5f * t * (p2 - p0 + t * (2f * p0 - 5f * p1 + 4f * p2 - p3 + t * (3f * (p1 - p2) + p3 - p0)));
            }
        }
        return result;
    }

    private static bool IsTag(ReadOnlySpan<byte> bytes, int at, string tag) =>
        bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];
}
