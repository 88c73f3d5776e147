// Reading and writing WAV files: every supported sample format decodes to the right values, and broken
// files are refused with a message that names the file and the fault.

using System.Buffers.Binary;
using System.Text;
using Orvik.Platform.Audio;

namespace Orvik.Platform.Tests.Audio;

/// <summary>
/// Checks the WAV reader against files assembled byte by byte in memory, and the writer by a round
/// trip through a temporary file. The builder's optional arguments each bend one part of an
/// otherwise regular file, so the same code yields both the good inputs and nearly all the broken
/// ones. Two data tables drive the theories: one pairs raw sample bytes with the floats they must
/// become, the other pairs a damaged file with a fragment of the expected error message. The
/// remaining tests cover stereo layout, a missing file and a data size left open.
/// </summary>
public class WavTests
{
    // Builds a WAV file by hand so the reader is not tested against the writer alone.
    static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, int? blockAlign = null,
        bool extensible = false, int? dataSizeField = null, string riff = "RIFF", string wave = "WAVE",
        bool withFmt = true, bool withData = true)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write(Encoding.ASCII.GetBytes(riff));
        // Placeholder for the RIFF size, filled in at the end once the total length is known.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes(wave));
        // An unrelated chunk of odd size first: readers must skip it and its pad byte.
        w.Write("LIST"u8.ToArray());
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        if (withFmt)
        {
            w.Write("fmt "u8.ToArray());
            // The extensible body is the 16 basic bytes, a 2-byte extension size and the 22 bytes
            // of extension: 40 in all.
            w.Write(extensible ? 40 : 16);
            // An extensible header carries the marker 0xFFFE here, and the real encoding moves
            // into the sub-format below. A reader that looks only at this field would refuse the
            // file.
            w.Write(extensible ? (ushort)0xFFFE : format);
            w.Write((ushort)channels);
            w.Write(rate);
            // The division drops fractions, so odd sample sizes need an explicit blockAlign: one
            // channel of 12 bits would give 1 byte, and one of 4 bits would give 0.
            int align = blockAlign ?? channels * bits / 8;
            w.Write(rate * align);
            w.Write((ushort)align);
            w.Write((ushort)bits);
            if (extensible)
            {
                // Counts the bytes that follow: 2 for the valid bits, 4 for the speaker mask and
                // 16 for the sub-format GUID.
                w.Write((ushort)22);
                w.Write((ushort)bits);
                // Speaker mask: 4 is front centre for mono, 3 is front left plus front right.
                w.Write(channels == 1 ? 4 : 3);
                // The encoding forms the first two bytes of the sub-format GUID; the 14 fixed
                // bytes after it complete the GUID.
                w.Write(format);
                w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
            }
        }
        if (withData)
        {
            w.Write("data"u8.ToArray());
            // An override changes only the declared size, never the bytes written, which is how
            // the truncated and open-ended files are made.
            w.Write(dataSizeField ?? data.Length);
            w.Write(data);
        }
        byte[] bytes = s.ToArray();
        // The RIFF size leaves out the 4-byte tag and the size field itself, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    static AudioClip Read(byte[] file, string name = "sounds/test.wav") => WavReader.Read(new MemoryStream(file), name);

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 64 becomes (64 - 128) / 128 = -0.5. Wider PCM is
    /// signed, little-endian and divided by its negative full scale: bytes 00 40 are 16384, and
    /// 16384 / 32768 = 0.5. This is why -1 is reached exactly while the positive end stops one step
    /// short of 1.
    /// </summary>
    public static TheoryData<string, ushort, int, bool, byte[], float[]> Formats => new()
    {
        { "pcm8", 1, 8, false, [0, 128, 255, 64], [-1f, 0f, 127 / 128f, -0.5f] },
        { "pcm16", 1, 16, false, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0x40], [-1f, 0f, 32767 / 32768f, 0.5f] },
        { "pcm24", 1, 24, false, [0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0xC0], [-1f, 0f, 8388607 / 8388608f, -0.5f] },
        { "pcm24 extensible", 1, 24, true, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0], [0.5f, -0.5f] },
        { "pcm32", 1, 32, false, [0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { "float32", 3, 32, false, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)], [0.25f, -0.75f] },
        { "float32 extensible", 3, 32, true, [.. BitConverter.GetBytes(0.125f)], [0.125f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void EachSampleFormatDecodesToFloats(string label, ushort format, int bits, bool extensible, byte[] data, float[] expected)
    {
        AudioClip clip = Read(Wav(format, 1, 22050, bits, data, extensible: extensible));
        // Compared without tolerance, because each expected value is exactly representable as a
        // float.
        Assert.Equal(expected, clip.Samples.ToArray());
        Assert.True(clip.Channels == 1 && clip.SampleRate == 22050, label);
        Assert.Equal("test", clip.Name);
    }

    [Fact]
    public void StereoFramesStayInterleavedAndLengthIsInSeconds()
    {
        // At 16000 frames per second these 8000 frames last the 0.5 s expected below; counting
        // samples instead of frames would give 1 s.
        byte[] data = new byte[8000 * 4]; // 8000 stereo 16-bit frames
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(0), 16384);  // first left
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), -16384); // first right
        AudioClip clip = Read(Wav(1, 2, 16000, 16, data));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.Frames);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(0.5f, clip.Samples[0]);
        Assert.Equal(-0.5f, clip.Samples[1]);
    }

    [Fact]
    public void WrittenFileReadsBackWithinOneStep()
    {
        // An amplitude of 0.9 stays clear of full scale, where +1 has no 16-bit value and clamping
        // would add to the error.
        AudioClip tone = Signal.Sine(1000, 0.1, 32000, amplitude: 0.9f);
        // The GUID keeps runs that overlap from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"orvik-wav-{Guid.NewGuid():N}.wav");
        try
        {
            WavWriter.Write(path, tone);
            AudioClip back = WavReader.Load(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), back.Name);
            Assert.Equal((tone.Channels, tone.SampleRate, tone.Frames), (back.Channels, back.SampleRate, back.Frames));
            // Half a 16-bit step is the most that rounding to the nearest value can lose;
            // truncating could lose nearly a whole step and would fail here.
            for (int i = 0; i < tone.Frames; i++)
                Assert.True(Math.Abs(tone.Samples[i] - back.Samples[i]) <= 0.5 / 32768, $"sample {i}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row holds a label, the file and a piece of the message it must cause. The label also
    /// becomes the file name in the theory below. In the block align row, two 16-bit channels need
    /// 4 bytes per frame but the header says 2.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "too short for a RIFF header" },
        { "text", Encoding.ASCII.GetBytes("this is not a sound file at all"), "does not start with 'RIFF'" },
        { "big-endian", Wav(1, 1, 44100, 16, new byte[4], riff: "RIFX"), "only little-endian" },
        { "avi", Wav(1, 1, 44100, 16, new byte[4], wave: "AVI "), "type 'AVI ', not 'WAVE'" },
        { "no fmt", Wav(1, 1, 44100, 16, new byte[4], withFmt: false), "has no 'fmt ' chunk" },
        { "no data", Wav(1, 1, 44100, 16, new byte[4], withData: false), "has no 'data' chunk" },
        { "adpcm", Wav(2, 1, 44100, 4, new byte[4], blockAlign: 256), "encoding 0x0002" },
        { "6 channels", Wav(1, 6, 44100, 16, new byte[12]), "6 channels" },
        { "12 bits", Wav(1, 1, 44100, 12, new byte[4], blockAlign: 2), "12-bit PCM" },
        { "16-bit float", Wav(3, 1, 44100, 16, new byte[4]), "16-bit float" },
        { "rate 0", Wav(1, 1, 0, 16, new byte[4]), "sample rate 0" },
        { "block align", Wav(1, 2, 44100, 16, new byte[8], blockAlign: 2), "block align 2" },
        { "truncated", Wav(1, 1, 44100, 16, new byte[100], dataSizeField: 4000), "declares 4000 bytes but only 100 remain" },
        { "nan", Wav(3, 1, 44100, 32, BitConverter.GetBytes(float.NaN)), "not a finite number (sample 0)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BrokenFileIsRefusedNamingFileAndFault(string label, byte[] file, string fault)
    {
        var e = Assert.Throws<WavFormatException>(() => Read(file, $"sounds/{label}.wav"));
        Assert.StartsWith($"WAV file 'sounds/{label}.wav': ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void MissingFileIsAWavErrorNamingThePath()
    {
        string path = Path.Combine(Path.GetTempPath(), "orvik-no-such-sound.wav");
        var e = Assert.Throws<WavFormatException>(() => WavReader.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains("cannot be read", e.Message);
    }

    [Fact]
    public void StreamedFileWithOpenEndedDataSizeReadsToTheEnd()
    {
        // A size of -1 is stored as FF FF FF FF, which the reader must take as "until the end",
        // whereas the 4000 of the truncated row is an error.
        AudioClip clip = Read(Wav(1, 1, 44100, 16, [0x00, 0x40, 0x00, 0xC0, 0x01], dataSizeField: -1));
        Assert.Equal([0.5f, -0.5f], clip.Samples.ToArray()); // the odd trailing byte is a partial frame, dropped
    }
}
