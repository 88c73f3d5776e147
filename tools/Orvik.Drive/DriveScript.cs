// The driving script: steps separated by ';', each a duration and the inputs held during it
// ("2s; 10s throttle=1; 3s throttle=0.5 steer=1; 2s handbrake=1"). Inputs not named in a step go back to 0.
// A step may also shift (gear=N, a manual change), switch the engine (engine=0|1) once at its start, and end
// early when the speed reaches a value (until=KMH).
using System.Globalization;

namespace Orvik.Drive;

public readonly record struct DriveStep(double Seconds, float Throttle, float Steer, bool HandBrake, string Text)
{
    /// <summary>Gear to change to at the start of the step, through the manual gear change.</summary>
    public int? Gear { get; init; }

    /// <summary>Engine switched on (true) or off (false) at the start of the step.</summary>
    public bool? Engine { get; init; }

    /// <summary>The step ends as soon as the speed reaches this many km/h, from whichever side it starts.</summary>
    public float? UntilKmh { get; init; }

    /// <summary>The throttle is worked to hold this speed in km/h (never braking); the throttle given is its most.</summary>
    public float? CruiseKmh { get; init; }
}

public sealed class DriveScriptException(string message) : Exception(message);

public static class DriveScript
{
    public static readonly string[] Inputs = ["throttle", "steer", "handbrake", "gear", "engine", "until", "cruise"];

    public static List<DriveStep> Parse(string script)
    {
        var steps = new List<DriveStep>();
        if (string.IsNullOrWhiteSpace(script)) throw new DriveScriptException("the script is empty; give at least one step such as \"10s\"");
        string[] parts = script.Split(';');
        for (int i = 0; i < parts.Length; i++)
        {
            string text = parts[i].Trim();
            if (text.Length == 0)
            {
                if (i == parts.Length - 1 && steps.Count > 0) continue; // a trailing ';' is fine
                throw new DriveScriptException($"step {i + 1} is empty");
            }
            steps.Add(ParseStep(text, i + 1));
        }
        return steps;
    }

    static DriveStep ParseStep(string text, int number)
    {
        string where = $"step {number} \"{text}\"";
        string[] tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        double seconds = ParseDuration(tokens[0], where);
        float throttle = 0f, steer = 0f;
        bool handBrake = false;
        int? gear = null;
        bool? engine = null;
        float? until = null, cruise = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int t = 1; t < tokens.Length; t++)
        {
            string token = tokens[t];
            int eq = token.IndexOf('=');
            if (eq <= 0 || eq == token.Length - 1)
                throw new DriveScriptException($"{where}: \"{token}\" is not name=value (inputs: {string.Join(", ", Inputs)})");
            string name = token[..eq].ToLowerInvariant();
            string valueText = token[(eq + 1)..];
            if (Array.IndexOf(Inputs, name) < 0)
                throw new DriveScriptException($"{where}: unknown input \"{token[..eq]}\" (inputs: {string.Join(", ", Inputs)})");
            if (!seen.Add(name)) throw new DriveScriptException($"{where}: \"{name}\" is given twice");
            if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                throw new DriveScriptException($"{where}: \"{valueText}\" is not a number for {name}");
            switch (name)
            {
                case "throttle":
                    throttle = InRange(value, -1f, 1f, name, where);
                    break;
                case "steer":
                    steer = InRange(value, -1f, 1f, name, where);
                    break;
                case "handbrake":
                    if (value != 0f && value != 1f) throw new DriveScriptException($"{where}: handbrake is 0 or 1, not {valueText}");
                    handBrake = value == 1f;
                    break;
                case "engine":
                    if (value != 0f && value != 1f) throw new DriveScriptException($"{where}: engine is 0 (off) or 1 (on), not {valueText}");
                    engine = value == 1f;
                    break;
                case "gear":
                    if (value != MathF.Floor(value) || value < -1f || value > 12f)
                        throw new DriveScriptException($"{where}: gear is a whole number -1..12 (-1 reverse, 0 neutral), not {valueText}");
                    gear = (int)value;
                    break;
                case "until":
                    until = InRange(value, 0f, 1000f, name, where);
                    break;
                case "cruise":
                    cruise = InRange(value, 0f, 1000f, name, where);
                    break;
            }
        }
        if (cruise is not null && throttle <= 0f) throttle = 1f;
        return new DriveStep(seconds, throttle, steer, handBrake, text) { Gear = gear, Engine = engine, UntilKmh = until, CruiseKmh = cruise };
    }

    static float InRange(float value, float min, float max, string name, string where)
        => value >= min && value <= max ? value : throw new DriveScriptException($"{where}: {name} must be in {min}..{max}, not {value.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>"10s", "10", "1.5s", "250ms" or "2m".</summary>
    internal static double ParseDuration(string token, string where)
    {
        double scale = 1;
        string number = token;
        if (token.EndsWith("ms", StringComparison.OrdinalIgnoreCase)) { scale = 0.001; number = token[..^2]; }
        else if (token.EndsWith('s') || token.EndsWith('S')) number = token[..^1];
        else if (token.EndsWith('m') || token.EndsWith('M')) { scale = 60; number = token[..^1]; }
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw new DriveScriptException($"{where}: a step starts with its duration, such as 2s or 500ms, not \"{token}\"");
        value *= scale;
        if (value <= 0) throw new DriveScriptException($"{where}: the duration must be above 0");
        if (value > 24 * 3600) throw new DriveScriptException($"{where}: {token} is longer than a day");
        return value;
    }
}
