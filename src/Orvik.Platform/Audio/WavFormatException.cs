// Raised when a WAV file cannot be read; the message names the file and what is wrong with it.

namespace Orvik.Platform.Audio;

public sealed class WavFormatException : Exception
{
    public WavFormatException(string fileName, string problem)
        : base($"WAV file '{fileName}': {problem}")
    {
        FileName = fileName;
        Problem = problem;
    }

    public string FileName { get; }

    public string Problem { get; }
}
