using System.Runtime.InteropServices;

namespace Scamperoo.Bench;

/// <summary>What the figures were measured on, read from the machine itself.</summary>
public static class MachineInfo
{
    public static string Describe()
    {
        string cpu = ReadCpuModel() ?? RuntimeInformation.ProcessArchitecture.ToString();
        string load = ReadLoadAverage() is { } l ? ", load average " + l : "";
        return $"{cpu}, {Environment.ProcessorCount} logical cores{load}; {RuntimeInformation.OSDescription}; " +
            $"{RuntimeInformation.FrameworkDescription} ({(RuntimeFeature() ? "ahead-of-time" : "just-in-time")})";
    }

    static bool RuntimeFeature() => !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;

    static string? ReadCpuModel()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            string? model = null;
            double? clock = null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) continue;
                string key = line[..colon].Trim(), value = string.Join(' ', line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
                if (key == "model name") model = value;
                // The clock tells apart machines of one model name, which is all some hosts give ("AMD EPYC").
                else if (key == "cpu MHz" && double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double mhz)) clock = mhz;
                if (model != null && clock != null) break;
            }
            if (model is null) return null;
            return clock is { } c ? model + " at " + c.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " MHz" : model;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    static string? ReadLoadAverage()
    {
        try
        {
            if (!File.Exists("/proc/loadavg")) return null;
            var parts = File.ReadAllText("/proc/loadavg").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
