/*
 * Checks that WavLoader turns 16-bit PCM bytes into a SoundClip and refuses other input with
 * InvalidDataException. The test files come from one helper, which encodes four known samples and
 * then overwrites header fields, so a broken case differs from a good one only in the chosen
 * field. Decoding is tested on bytes in memory; releasing and rereading samples needs a real file
 * in a temporary folder.
 */
using System.Buffers.Binary;
using Quillbee.Engine.Audio;

namespace Quillbee.Engine.Tests.Audio;

public sealed class WavLoaderTests
{
    private static byte[] Wav(short channels = 1, short bits = 16, short format = 1, int? dataSize = null, bool oddChunkFirst = false)
    {
        // The clip gets at most two channels; a larger count, such as 6, is written only into the
        // header below.
        var clip = new SoundClip("t", [1, -2, 300, -32768], Math.Min((int)channels, 2), 44100);
        var b = WavLoader.Encode(clip).ToList();
        BinaryPrimitives.WriteInt16LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b)[20..], format);
        BinaryPrimitives.WriteInt16LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b)[22..], channels);
        BinaryPrimitives.WriteInt16LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b)[34..], bits);
        if (dataSize is { } d) BinaryPrimitives.WriteInt32LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b)[40..], d);
        // Inserted last, because the 12 extra bytes move the data chunk's header from offset 36 to
        // 48 and the fixed offsets above would miss it.
        if (oddChunkFirst) b.InsertRange(36, [.. "LIST"u8.ToArray(), 3, 0, 0, 0, 9, 9, 9, 0]); // 3 bytes + 1 pad byte
        return b.ToArray();
    }

    [Fact]
    public void Pcm_samples_come_back_as_written_past_padded_chunks()
    {
        var clip = WavLoader.Decode("t", Wav(channels: 2, oddChunkFirst: true));
        Assert.Equal(new short[] { 1, -2, 300, -32768 }, clip.Samples);
        Assert.Equal((2, 44100), (clip.Channels, clip.SampleRate));
        // Four samples in two channels make two frames, hence 2 / 44100 seconds.
        Assert.Equal(2 / 44100.0, clip.Length, 9);
    }

    [Fact]
    public void A_clip_read_from_a_file_lets_its_samples_go_and_reads_them_again_one_made_in_memory_keeps_them()
    {
        var folder = Directory.CreateTempSubdirectory("quillbee-wav").FullName;
        try
        {
            var path = Path.Combine(folder, "t.wav");
            File.WriteAllBytes(path, Wav(channels: 2));
            var clip = WavLoader.Read("t", path);
            clip.ReleaseSamples();
            // Checked before Samples is read, since that read loads them again.
            Assert.False(clip.HasSamples);
            Assert.Equal(2 / 44100.0, clip.Length, 9);
            Assert.Equal(new short[] { 1, -2, 300, -32768 }, clip.Samples);

            // A file that changed under a clip is not taken for it.
            File.WriteAllBytes(path, WavLoader.Encode(new SoundClip("t", [1, 2], 2, 22050)));
            // The read above brought the samples back, so they must be released again for the next
            // read to reach the changed file.
            clip.ReleaseSamples();
            Assert.Throws<InvalidDataException>(() => clip.Samples);

            var made = new SoundClip("made", [5, 6], 1, 44100);
            made.ReleaseSamples();
            Assert.Equal(new short[] { 5, 6 }, made.Samples);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The oversized case claims 1 GiB where 8 bytes follow; the cut one ends at byte 30, inside
    /// the format fields.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "8-bit", Wav(bits: 8) },
        { "float", Wav(format: 3) },
        { "six channels", Wav(channels: 6) },
        { "data past the end", Wav(dataSize: 1 << 30) },
        { "not RIFF", "RIFX0000WAVE"u8.ToArray() },
        { "cut short", Wav()[..30] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_not_16_bit_pcm_is_refused_with_its_name(string what, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavLoader.Decode("sound-" + what, file));
        Assert.Contains("sound-" + what, e.Message);
    }
}
