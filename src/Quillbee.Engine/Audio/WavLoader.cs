/*
 * Turns RIFF WAV bytes into a SoundClip and back. Load names the clip after its file and hands
 * over to Read, which reads the file under the sound size cap, passes the bytes to Decode and
 * gives the clip a way to read itself again. Decode walks the chunks in file order and returns at
 * the first data chunk, so the format chunk must come before it. Encode writes the plain layout
 * that Decode accepts.
 */
using System.Buffers.Binary;
using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Audio;

/// <summary>Loads content/sounds: RIFF WAV files of 16-bit PCM, mono or stereo.</summary>
public sealed class WavLoader : IAssetLoader
{
    public Type AssetType => typeof(SoundClip);
    public string Folder => "sounds";
    public bool Accepts(string fileName) => fileName.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
    public string NameOf(string fileName) => Path.GetFileNameWithoutExtension(fileName);
    public object Load(string path, AssetStore store) => Read(NameOf(Path.GetFileName(path)), path);

    /// <summary>A sound file as a clip that can read itself again (a host holding it elsewhere may let its samples go).</summary>
    public static SoundClip Read(string name, string path)
    {
        var clip = Decode(name, Platform.RegularFile.ReadAll(path, ContentLimits.SOUND_BYTES));
        // The closure keeps only the name and path, so the file must stay readable and keep its
        // sample count, channels and rate, or SoundClip.Samples throws when it decodes again.
        clip.Reread = () => Read(name, path);
        return clip;
    }

    /// <summary>Decodes a WAV file; anything but well-formed 16-bit PCM is an <see cref="InvalidDataException"/>.</summary>
    public static SoundClip Decode(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk header takes 8 bytes; fewer left over at the end are ignored.
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            var body = pos + 8;
            // The loop condition keeps body within the file, so the subtraction cannot go
            // negative; past this test size fits an int, which the casts below need.
            if (size > (uint)(wav.Length - body)) throw new InvalidDataException($"{name}: chunk runs past the end of the file");
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException($"{name}: format chunk too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID's first two bytes.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                // Format 1 is PCM; the test comes after the extensible case has put the real
                // format in place.
                if (format != 1 || bits != 16) throw new InvalidDataException($"{name}: only 16-bit PCM is supported (format {format}, {bits} bits)");
                if (channels is < 1 or > 2) throw new InvalidDataException($"{name}: {channels} channels (mono or stereo only)");
                if (rate <= 0) throw new InvalidDataException($"{name}: sample rate {rate}");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"{name}: data before the format chunk");
                var frameBytes = 2 * channels;
                // Dividing first keeps whole frames only: 10 bytes of stereo give 10 / 4 = 2
                // frames, so 4 samples, and the last 2 bytes are dropped.
                var count = chunk.Length / frameBytes * channels;
                var samples = new short[count];
                for (var i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
                return new SoundClip(name, samples, channels, rate);
            }
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        throw new InvalidDataException($"{name}: no {(haveFormat ? "data" : "format")} chunk");
    }

    /// <summary>Encodes a clip as a 16-bit PCM WAV file (tests, the host's sound device).</summary>
    public static byte[] Encode(SoundClip clip)
    {
        // Held in a local because the getter takes a lock and may decode the file again.
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 100 samples make 200 data bytes, a
        // 244-byte file and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        // Two bytes a sample keep this even, so no pad byte follows.
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }
}
