// The on-foot script: steps separated by ';', each a duration and what the player does meanwhile, through the
// game's own keys, axes and mouse ("1s; 4s to=Sports; 1s enter=1; 10s throttle=1; 3s throttle=-1 until=0; 1s exit=1").
// On foot: walk and strafe -1..1, run 0|1, turn and look in degrees per second, jump=1 once at the start,
// to=VEHICLE (its nearest door) or to=X,Z walks there and ends the step on arrival. In a vehicle: throttle, steer,
// handbrake, engine=0|1 and until=KMH as Drive's own script. enter=1 and exit=1 press the enter key at the start.
using System.Globalization;

namespace Orvik.Drive;

public readonly record struct FootStep(double Seconds, string Text)
{
    public float Walk { get; init; }
    public float Strafe { get; init; }
    public bool Run { get; init; }
    /// <summary>Degrees per second, positive to the right.</summary>
    public float Turn { get; init; }
    /// <summary>Degrees per second, positive up.</summary>
    public float Look { get; init; }
    public bool Jump { get; init; }
    public bool Enter { get; init; }
    public bool Exit { get; init; }
    /// <summary>A vehicle's name (walk to its nearest door) or null.</summary>
    public string? ToVehicle { get; init; }
    /// <summary>A point on the ground to walk to, or null.</summary>
    public (float X, float Z)? ToPoint { get; init; }
    public float Throttle { get; init; }
    public float Steer { get; init; }
    public bool HandBrake { get; init; }
    public bool? Engine { get; init; }
    public float? UntilKmh { get; init; }
}

public static class FootScript
{
    public static readonly string[] Inputs = ["walk", "strafe", "run", "turn", "look", "jump", "to", "enter", "exit", "throttle", "steer", "handbrake", "engine", "until"];

    public static List<FootStep> Parse(string script)
    {
        if (string.IsNullOrWhiteSpace(script)) throw new DriveScriptException("the script is empty; give at least one step such as \"10s walk=1\"");
        var steps = new List<FootStep>();
        string[] parts = script.Split(';');
        for (int i = 0; i < parts.Length; i++)
        {
            string text = parts[i].Trim();
            if (text.Length == 0)
            {
                if (i == parts.Length - 1 && steps.Count > 0) continue;
                throw new DriveScriptException($"step {i + 1} is empty");
            }
            steps.Add(ParseStep(text, i + 1));
        }
        return steps;
    }

    static FootStep ParseStep(string text, int number)
    {
        string where = $"step {number} \"{text}\"";
        string[] tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var step = new FootStep(DriveScript.ParseDuration(tokens[0], where), text);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int t = 1; t < tokens.Length; t++)
        {
            string token = tokens[t];
            int eq = token.IndexOf('=');
            if (eq <= 0 || eq == token.Length - 1)
                throw new DriveScriptException($"{where}: \"{token}\" is not name=value (inputs: {string.Join(", ", Inputs)})");
            string name = token[..eq].ToLowerInvariant();
            string value = token[(eq + 1)..];
            if (Array.IndexOf(Inputs, name) < 0)
                throw new DriveScriptException($"{where}: unknown input \"{token[..eq]}\" (inputs: {string.Join(", ", Inputs)})");
            if (!seen.Add(name)) throw new DriveScriptException($"{where}: \"{name}\" is given twice");
            step = name switch
            {
                "walk" => step with { Walk = Number(value, -1f, 1f, name, where) },
                "strafe" => step with { Strafe = Number(value, -1f, 1f, name, where) },
                "turn" => step with { Turn = Number(value, -1000f, 1000f, name, where) },
                "look" => step with { Look = Number(value, -1000f, 1000f, name, where) },
                "run" => step with { Run = Switch(value, name, where) },
                "jump" => step with { Jump = Once(value, name, where) },
                "enter" => step with { Enter = Once(value, name, where) },
                "exit" => step with { Exit = Once(value, name, where) },
                "throttle" => step with { Throttle = Number(value, -1f, 1f, name, where) },
                "steer" => step with { Steer = Number(value, -1f, 1f, name, where) },
                "handbrake" => step with { HandBrake = Switch(value, name, where) },
                "engine" => step with { Engine = Switch(value, name, where) },
                "until" => step with { UntilKmh = Number(value, 0f, 1000f, name, where) },
                _ => To(step, value, where),
            };
        }
        if (step.Enter && step.Exit) throw new DriveScriptException($"{where}: enter and exit are the same key; give one");
        if ((step.Walk != 0f || step.Strafe != 0f) && (step.Throttle != 0f || step.Steer != 0f))
            throw new DriveScriptException($"{where}: walk/strafe and throttle/steer are the same keys; give one pair");
        return step;
    }

    static FootStep To(FootStep step, string value, string where)
    {
        int comma = value.IndexOf(',');
        if (comma < 0) return step with { ToVehicle = value };
        if (float.TryParse(value[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
            && float.TryParse(value[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) && float.IsFinite(z))
            return step with { ToPoint = (x, z) };
        throw new DriveScriptException($"{where}: to= takes a vehicle's name or X,Z, not \"{value}\"");
    }

    static float Number(string text, float min, float max, string name, string where)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new DriveScriptException($"{where}: \"{text}\" is not a number for {name}");
        if (v < min || v > max) throw new DriveScriptException($"{where}: {name} must be in {min}..{max}, not {text}");
        return v;
    }

    static bool Switch(string text, string name, string where)
        => text switch { "0" => false, "1" => true, _ => throw new DriveScriptException($"{where}: {name} is 0 or 1, not {text}") };

    static bool Once(string text, string name, string where)
        => text == "1" ? true : throw new DriveScriptException($"{where}: {name}=1 presses it once at the step's start; {text} means nothing");
}
