/*
 * Converts between samples and the bytes of a WAV file. Quantise turns doubles into 16-bit values,
 * Write puts a fixed 44-byte header before them, and Read walks the chunks of a file to recover
 * format and samples. Read does not rely on Write's fixed layout, so it can step over other
 * chunks.
 */
using System.Buffers.Binary;

namespace Quillbee.AssetTool.Sounds;

/// <summary>RIFF WAVE, 16-bit PCM, mono, 44.1 kHz: written by the tool, read back by its checks.</summary>
internal static class WavCodec
{
    /// <summary>
    /// Full scale is ±1.0. Louder input is clipped rather than wrapped to the opposite sign, and
    /// -32768 is left out to keep the range symmetric.
    /// </summary>
    public static short[] Quantise(double[] x)
    {
        var s = new short[x.Length];
        for (var i = 0; i < x.Length; i++)
            s[i] = (short)Math.Clamp(Math.Round(x[i] * 32767, MidpointRounding.ToEven), -32767, 32767);
        return s;
    }

    public static byte[] Write(short[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header: 100 samples give 200 data bytes, size
        // 236 and a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SoundBuffer.Rate);
        // Bytes per second: one channel of two bytes per sample, hence also the block size of 2
        // below.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SoundBuffer.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    /// <summary>Reads a 16-bit PCM mono file; returns the sample rate and the samples.</summary>
    public static (int Rate, int Channels, int Bits, short[] Samples) Read(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (bytes.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int rate = 0, channels = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            // A chunk claiming more than is left is cut to the bytes present, so a truncated data
            // chunk still yields its samples.
            var body = span.Slice(pos + 8, Math.Min(size, bytes.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Bits stays 0 until a fmt chunk is read, so data coming before fmt is rejected
                // here too.
                if (bits != 16) throw new InvalidDataException($"{bits}-bit samples");
                var s = new short[body.Length / 2];
                for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return (rate, channels, bits, s);
            }
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
