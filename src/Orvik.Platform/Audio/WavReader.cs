// Loads RIFF WAV files into AudioClips: PCM 8/16/24/32-bit and IEEE float 32/64-bit, mono or stereo,
// including the extensible header that many tools write for 24-bit and float files.

using System.Buffers.Binary;

namespace Orvik.Platform.Audio;

/// <summary>
/// Turns the bytes of a WAV file into an AudioClip of interleaved float samples. Load and Read
/// differ in where the bytes come from; both hand them to Decode, which walks the chunk list,
/// checks the format fields, converts the samples and builds the clip. The format checks come
/// before the conversion, so the sample loops can rely on known sizes. Content that is refused ends
/// in a WavFormatException carrying the name passed in. No state is kept between calls.
/// </summary>
public static class WavReader
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    /// <summary>Loads a file; the clip is named after the file without its extension.</summary>
    public static AudioClip Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing, locked or forbidden file reaches the caller as the same exception type as
            // bad content. Other exceptions, such as the ArgumentException for an empty path, pass
            // through unchanged.
            throw new WavFormatException(path, $"cannot be read ({e.Message})");
        }
        AudioClip clip = Decode(bytes, path, Path.GetFileNameWithoutExtension(path));
        clip.AssetPath = path;
        return clip;
    }

    /// <summary>Reads a whole stream; <paramref name="fileName"/> is used in errors and as the clip's name.</summary>
    public static AudioClip Read(Stream stream, string fileName)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(fileName);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // GetBuffer exposes the stream's whole internal array without another copy, and that array
        // can be longer than what was written. The slice to Length keeps the unused tail from
        // being walked as chunks.
        return Decode(copy.GetBuffer().AsSpan(0, (int)copy.Length), fileName, Path.GetFileNameWithoutExtension(fileName));
    }

    static AudioClip Decode(ReadOnlySpan<byte> file, string fileName, string clipName)
    {
        if (file.Length < 12)
            throw new WavFormatException(fileName, $"is only {file.Length} bytes long, too short for a RIFF header");
        string riff = FourCC(file[..4]);
        if (riff != "RIFF")
        {
            string why = riff is "RIFX" or "RF64"
                ? $"is a {riff} file; only little-endian RIFF WAV files are supported"
                : "does not start with 'RIFF'; it is not a WAV file";
            throw new WavFormatException(fileName, why);
        }
        if (FourCC(file.Slice(8, 4)) != "WAVE")
            throw new WavFormatException(fileName, $"is a RIFF file of type '{FourCC(file.Slice(8, 4))}', not 'WAVE'");

        ReadOnlySpan<byte> fmt = default;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;

        // Chunks start after 'RIFF', a size and 'WAVE'. That size, at bytes 4..7, is not
        // consulted: the walk is bounded by the real length of the file. Fewer than 8 bytes left
        // over cannot hold a chunk header and end the walk quietly.
        int at = 12;
        while (at + 8 <= file.Length)
        {
            string id = FourCC(file.Slice(at, 4));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            int body = at + 8;
            // Held as a long so that the comparison with the unsigned size is done in 64 bits;
            // once it has passed, casting size to int cannot overflow.
            long remaining = file.Length - body;
            if (size > remaining)
            {
                // Writers that stream to a pipe leave the data size at its maximum; read to the end then.
                if (id == "data" && size == uint.MaxValue)
                    size = (uint)remaining;
                else
                    throw new WavFormatException(fileName, $"has a chunk '{id}' at byte {at} that declares {size} bytes but only {remaining} remain; the file is truncated");
            }
            // The first 'fmt ' and the first 'data' chunk win; repeats and unknown chunks are
            // stepped over. Both are only remembered here and decoded after the loop, so they may
            // come in either order.
            if (id == "fmt " && !haveFmt)
            {
                fmt = file.Slice(body, (int)size);
                haveFmt = true;
            }
            else if (id == "data" && !haveData)
            {
                data = file.Slice(body, (int)size);
                haveData = true;
            }
            // Chunks are padded to an even length and the pad byte is not counted in the size: a
            // body at 20 with size 5 puts the next header at 26. If the pad is missing at the end
            // of the file, the position just passes the end and the loop stops.
            at = body + (int)size + (int)(size & 1);
        }

        if (!haveFmt)
            throw new WavFormatException(fileName, "has no 'fmt ' chunk");
        if (!haveData)
            throw new WavFormatException(fileName, "has no 'data' chunk");
        if (fmt.Length < 16)
            throw new WavFormatException(fileName, $"has a 'fmt ' chunk of {fmt.Length} bytes; at least 16 are needed");

        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

        if (format == FormatExtensible)
        {
            // 40 bytes is the 24 before the sub-format GUID plus its 16.
            if (fmt.Length < 40)
                throw new WavFormatException(fileName, $"has an extensible 'fmt ' chunk of {fmt.Length} bytes; 40 are needed");
            // The sub-format GUID starts with the plain format code.
            format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        // Tested after the extensible code has been replaced, so a wrapped encoding is judged, and
        // named in the message, by its inner code.
        if (format != FormatPcm && format != FormatFloat)
            throw new WavFormatException(fileName, $"uses encoding 0x{format:X4}; only uncompressed PCM and IEEE float are supported");
        if (channels is not (1 or 2))
            throw new WavFormatException(fileName, $"has {channels} channels; only mono and stereo are supported");
        if (sampleRate == 0 || sampleRate > 384000)
            throw new WavFormatException(fileName, $"has sample rate {sampleRate} Hz, outside 1..384000");
        bool supported = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!supported)
        {
            string kinds = format == FormatPcm ? "PCM of 8, 16, 24 or 32 bits" : "float of 32 or 64 bits";
            throw new WavFormatException(fileName, $"has {bits}-bit {(format == FormatPcm ? "PCM" : "float")} samples; supported are {kinds}");
        }
        int bytesPerSample = bits / 8;
        // Since bits and channels are already checked, this also proves blockAlign is not zero
        // before it divides below. 24-bit stereo needs 3 * 2 = 6; 24-bit samples stored in 4-byte
        // slots are refused here.
        if (blockAlign != bytesPerSample * channels)
            throw new WavFormatException(fileName, $"declares block align {blockAlign}, but {channels} channel(s) of {bits} bits need {bytesPerSample * channels}");

        // A partial frame at the end is dropped rather than refused: several common tools write one.
        int frames = data.Length / blockAlign;
        // 1003 bytes of 16-bit stereo make 250 frames and 500 samples, with 3 bytes dropped. An
        // empty data chunk gives a clip of no frames.
        var samples = new float[frames * channels];
        ReadOnlySpan<byte> src = data[..(frames * blockAlign)];
        if (format == FormatFloat)
        {
            // Float samples are not clamped, so values beyond -1..1 survive. A double too large
            // for a float becomes infinity and is caught by the finite check below.
            if (bits == 32)
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(src.Slice(i * 4, 4));
            else
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(src.Slice(i * 8, 8));
        }
        else
        {
            // Each width is divided by half its range, so the lowest value becomes exactly -1 and
            // 16-bit 32767 becomes about 0.99997.
            switch (bits)
            {
                case 8: // unsigned, centred on 128
                    for (int i = 0; i < samples.Length; i++)
                        samples[i] = (src[i] - 128) / 128f;
                    break;
                case 16:
                    for (int i = 0; i < samples.Length; i++)
                        samples[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(i * 2, 2)) / 32768f;
                    break;
                case 24:
                    for (int i = 0; i < samples.Length; i++)
                    {
                        int j = i * 3;
                        // The sbyte cast carries the sign into the upper bits: bytes 00 00 80 give
                        // -8388608, hence -1. Without it they would read as +1.
                        int v = src[j] | (src[j + 1] << 8) | ((sbyte)src[j + 2] << 16);
                        samples[i] = v / 8388608f;
                    }
                    break;
                default:
                    for (int i = 0; i < samples.Length; i++)
                        samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src.Slice(i * 4, 4)) / 2147483648.0);
                    break;
            }
        }

        // Garbage float data would poison the whole mix; refuse it where it is found.
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new WavFormatException(fileName, $"holds a sample that is not a finite number (sample {i})");

        return new AudioClip(clipName, samples, channels, (int)sampleRate);
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', which keeps error messages readable and cannot
    /// make a damaged id match a known one. Needs at least four bytes.
    /// </summary>
    static string FourCC(ReadOnlySpan<byte> b)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            c[i] = b[i] is >= 32 and < 127 ? (char)b[i] : '?';
        return new string(c);
    }
}
