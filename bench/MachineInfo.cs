/*
 * Builds a one-line description of processor, core count, load, system and runtime, leaving out or
 * replacing what ProcFs cannot tell.
 */
using System.Runtime.InteropServices;

namespace Scamperoo.Bench;

/// <summary>What the figures were measured on, read from the machine itself.</summary>
public static class MachineInfo
{
    public static string Describe()
    {
        string cpu = ProcFs.ProcessorModel() ?? RuntimeInformation.ProcessArchitecture.ToString();
        string load = ProcFs.LoadAverage() is { } l ? ", load average " + l : "";
        return $"{cpu}, {Environment.ProcessorCount} logical cores{load}; {RuntimeInformation.OSDescription}; " +
            $"{RuntimeInformation.FrameworkDescription} ({(RuntimeFeature() ? "ahead-of-time" : "just-in-time")})";
    }

    /// <summary>
    /// Negated: a runtime without dynamic code support gives true, which Describe prints as
    /// "ahead-of-time".
    /// </summary>
    static bool RuntimeFeature() => !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;
}
