using System.Buffers.Binary;
using Quillbee.Engine.Audio;

namespace Quillbee.Desktop.Tests;

/// <summary>
/// What OpenAL's wave-file device wrote: WAVE_FORMAT_EXTENSIBLE, 32-bit float frames. The chunks are walked by
/// hand, as common readers refuse that format; a header that was never finalised (the process died) still gives
/// the samples written so far.
/// </summary>
internal sealed class WaveRecording
{
    private WaveRecording(float[] left, float[] right, int rate)
    {
        Left = left;
        Right = right;
        Rate = rate;
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int Rate { get; }
    public double Seconds => Left.Length / (double)Rate;

    public static WaveRecording Read(string path)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < 12 || System.Text.Encoding.ASCII.GetString(file, 0, 4) != "RIFF")
            throw new InvalidDataException($"{path}: not a RIFF file ({file.Length} bytes)");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, pos, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos + 4)), (uint)(file.Length - pos - 8));
            var body = file.AsSpan(pos + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                if (format != 3 || bits != 32 || channels != 2)
                    throw new InvalidDataException($"{path}: expected 2 channels of 32-bit float, found format {format}, {bits} bits, {channels} channels");
                var frames = size / 8;
                var left = new float[frames];
                var right = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    left[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 8)..]);
                    right[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 8 + 4)..]);
                }
                return new WaveRecording(left, right, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    /// <summary>A mono clip brought to <paramref name="rate"/> by linear interpolation, as floats in −1..1.</summary>
    public static float[] Resample(SoundClip clip, int rate)
    {
        if (clip.Channels != 1) throw new ArgumentException($"{clip.Name} is not mono", nameof(clip));
        var s = clip.Samples;
        var n = (int)((long)s.Length * rate / clip.SampleRate);
        var o = new float[n];
        var step = clip.SampleRate / (double)rate;
        for (var i = 0; i < n; i++)
        {
            var x = i * step;
            var j = (int)x;
            var f = x - j;
            var a = s[j];
            var b = j + 1 < s.Length ? s[j + 1] : s[0]; // the clip loops: its end leads into its start
            o[i] = (float)((a + (b - a) * f) / 32768.0);
        }
        return o;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.IsEmpty) return 0;
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return Math.Sqrt(sum / x.Length);
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>RMS of each whole window of <paramref name="seconds"/>.</summary>
    public double[] WindowRms(double seconds)
    {
        var w = (int)(seconds * Rate);
        var r = new double[Left.Length / w];
        for (var i = 0; i < r.Length; i++) r[i] = Rms(Left.AsSpan(i * w, w));
        return r;
    }

    /// <summary>Index of the first sample from <paramref name="from"/> on louder than <paramref name="threshold"/>, or −1.</summary>
    public int FirstAbove(float threshold, int from = 0)
    {
        for (var i = from; i < Left.Length; i++)
            if (Math.Abs(Left[i]) > threshold) return i;
        return -1;
    }

    /// <summary>Index of the last sample louder than <paramref name="threshold"/>, or −1.</summary>
    public int LastAbove(float threshold)
    {
        for (var i = Left.Length - 1; i >= 0; i--)
            if (Math.Abs(Left[i]) > threshold) return i;
        return -1;
    }

    /// <summary>
    /// Where the sound heard at <paramref name="before"/> began: the first loud sample after the last stretch of
    /// <paramref name="gapSeconds"/> of silence before it, or −1 when there is no such silence.
    /// </summary>
    public int StartAfterSilence(int before, double gapSeconds, float threshold)
    {
        var gap = (int)(gapSeconds * Rate);
        var quiet = 0;
        for (var i = before; i >= 0; i--)
        {
            quiet = Math.Abs(Left[i]) > threshold ? 0 : quiet + 1;
            if (quiet >= gap) return FirstAbove(threshold, i + gap);
        }
        return -1;
    }

    /// <summary>
    /// Follows a clip heard from its start at <paramref name="from"/> up to <paramref name="until"/>, in windows of
    /// half a second, each lined up again within a few samples (the device's resampler drifts by about a sample in
    /// six seconds): each window's level against the clip and how closely its shape matches. A click or a gap shows
    /// as a poor match.
    /// </summary>
    public List<(double At, double Gain, double Correlation)> Follow(float[] clip, int from, int until)
    {
        var w = Rate / 2;
        var result = new List<(double, double, double)>();
        var first = Match(Left.AsSpan(from, Math.Min(w, until - from)), clip, 0, Rate / 20);
        var offset = from - first.ClipAt; // where the clip's first sample lies in the recording
        for (var at = from; at + w <= until && at - offset + w + 8 <= clip.Length; at += w)
        {
            var m = Match(Left.AsSpan(at, w), clip, at - offset, 8);
            offset = at - m.ClipAt;
            result.Add((at / (double)Rate, m.Gain, m.Correlation));
        }
        return result;
    }

    /// <summary>
    /// Lines a stretch of the recording up with the clip: the lag (in samples, within ± <paramref name="radius"/> of
    /// <paramref name="clipAt"/>) of the best normalised correlation, that correlation, and the level of the recording
    /// against the clip's over the same stretch (a ratio of RMS, which a fraction of a sample out does not bend).
    /// </summary>
    public static (int ClipAt, double Correlation, double Gain) Match(ReadOnlySpan<float> recorded, float[] clip, int clipAt, int radius)
    {
        var best = (ClipAt: clipAt, Correlation: double.NegativeInfinity);
        var recRms = Rms(recorded);
        for (var at = Math.Max(0, clipAt - radius); at <= clipAt + radius && at + recorded.Length <= clip.Length; at++)
        {
            var c = clip.AsSpan(at, recorded.Length);
            double dot = 0, cc = 0;
            for (var i = 0; i < recorded.Length; i++)
            {
                dot += recorded[i] * (double)c[i];
                cc += c[i] * (double)c[i];
            }
            var corr = cc > 0 && recRms > 0 ? dot / Math.Sqrt(cc * recRms * recRms * recorded.Length) : 0;
            if (corr > best.Correlation) best = (at, corr);
        }
        var clipRms = Rms(clip.AsSpan(best.ClipAt, Math.Min(recorded.Length, clip.Length - best.ClipAt)));
        return (best.ClipAt, best.Correlation, clipRms > 0 ? recRms / clipRms : 0);
    }
}
