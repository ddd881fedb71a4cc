/*
 * Builds a whole WAV in memory: Encode sizes one array for the header plus two bytes per sample,
 * writes the header fields at fixed offsets, then the samples low byte first.
 */
using System.Buffers.Binary;

namespace Tallowin.Platform;

/// <summary>Writes samples as a 16-bit mono PCM WAV file, the form every audio backend can load.</summary>
internal static class WavFile
{
    public const int HeaderSize = 44;

    public static byte[] Encode(float[] samples, int sampleRate)
    {
        int dataSize = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();
        WriteTag(span, 0, "RIFF");
        // The RIFF size leaves out the tag and this field, 8 bytes, so the header adds 44 - 8 =
        // 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        var data = span[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f) * short.MaxValue;
            // The cast drops the fraction, so half is added away from zero first: 0.5 scales to
            // 16383.5 and becomes 16384. Full scale reaches 32767.5, which still truncates to
            // 32767 and fits.
            short s = (short)(v >= 0 ? v + 0.5f : v - 0.5f);
            data[2 * i] = (byte)s;
            data[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    private static void WriteTag(Span<byte> span, int offset, string tag)
    {
        // Four characters are read whatever the tag, hence the trailing space in "fmt ".
        for (int i = 0; i < 4; i++) span[offset + i] = (byte)tag[i];
    }
}
