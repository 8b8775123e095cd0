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
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim() == "model name") return string.Join(' ', line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
            }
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
