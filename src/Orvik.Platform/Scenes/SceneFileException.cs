// The one error a broken scene or template file produces: which file, where in it, and what is wrong.
namespace Orvik.Platform.Scenes;

public sealed class SceneFileException : Exception
{
    /// <summary>The file as the assets folder names it, e.g. "assets/scenes/Scene1.json".</summary>
    public string FileName { get; }

    /// <summary>Where in the file, as a JSON path: "$.objects[2].components[0].vehicleMass".</summary>
    public string JsonPath { get; }

    public string Problem { get; }

    /// <summary>1-based line of the offending value, or 0 when it is not known.</summary>
    public int Line { get; }

    /// <summary>For a fault inside a template: the file and place that used the template.</summary>
    public string? UsedAt { get; }

    public SceneFileException(string fileName, string jsonPath, string problem, int line = 0, Exception? inner = null, string? usedAt = null)
        : base(Format(fileName, jsonPath, problem, line, usedAt), inner)
    {
        FileName = fileName;
        JsonPath = jsonPath;
        Problem = problem;
        Line = line;
        UsedAt = usedAt;
    }

    internal SceneFileException WithUsedAt(string usedAt) => new(FileName, JsonPath, Problem, Line, InnerException, usedAt);

    static string Format(string file, string path, string problem, int line, string? usedAt)
    {
        string where = (line > 0, usedAt is not null) switch
        {
            (true, true) => $" (line {line}; template used at {usedAt})",
            (true, false) => $" (line {line})",
            (false, true) => $" (template used at {usedAt})",
            _ => "",
        };
        return $"{file}: {path}: {problem}{where}";
    }
}
