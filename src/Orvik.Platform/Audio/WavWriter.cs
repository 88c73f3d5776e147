// Writes 16-bit PCM WAV files, so tools and tests can save what the mixer renders and listen to it.

using System.Buffers.Binary;

namespace Orvik.Platform.Audio;

/// <summary>
/// Writes interleaved float samples as a 44-byte header followed by 16-bit little-endian PCM. The
/// clip and path overloads lead to the stream overload, which does the checks, the header and the
/// conversion. The sample count is known beforehand, so the sizes go out first and the stream need
/// not seek. A stream passed in is left open for its owner.
/// </summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Write(path, clip.Samples, clip.Channels, clip.SampleRate);
    }

    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        using var file = File.Create(path);
        Write(file, interleaved, channels, sampleRate);
    }

    /// <summary>Samples outside -1..1 are clipped; the rest are rounded to the nearest 16-bit step.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "WAV output supports 1 to 8 channels.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));

        // Checked, so that more than 1,073,741,823 samples throw an OverflowException before a
        // header with a wrapped size is written.
        int dataBytes = checked(interleaved.Length * 2);
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // Counts everything after the first 8 bytes: 100 stereo frames are 400 data bytes, so 436
        // here.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        stream.Write(header);

        Span<byte> chunk = stackalloc byte[4096];
        int filled = 0;
        foreach (float s in interleaved)
        {
            // Clamp would let NaN through, so it is turned into silence first.
            float c = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            // Scaling by 32768 mirrors WavReader's divisor, so 16-bit samples survive a round trip
            // unchanged. Only +1 lands on 32768, which the clamp lowers to 32767.
            short v = (short)Math.Clamp(MathF.Round(c * 32768f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(chunk[filled..], v);
            filled += 2;
            // Samples take two bytes and the buffer length is even, so it fills exactly, after
            // 2048 samples.
            if (filled == chunk.Length)
            {
                stream.Write(chunk);
                filled = 0;
            }
        }
        stream.Write(chunk[..filled]);
    }
}
