/*
 * Forwards an IConfig to another one, member by member, and answers for itself only where loggers
 * are asked for. It keeps no copy: each call or property read goes to the inner configuration at
 * that moment, so a later change there shows through here too. Both constructor arguments are
 * captured as given and neither is checked for null. A setting to be overridden for the bench is
 * changed in its own member here, leaving the inner configuration untouched.
 */
using System.Globalization;
using BenchmarkDotNet.Analysers;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Order;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Validators;
using EventProcessor = BenchmarkDotNet.EventProcessors.EventProcessor;

namespace Scamperoo.Bench;

/// <summary>
/// A BenchmarkDotNet configuration as another one is, logging to <paramref name="logger"/> alone in place of its
/// loggers: a copied configuration keeps its console logger beside any logger added, so every line would come twice.
/// </summary>
public sealed class LoggedConfig(IConfig inner, ILogger logger) : IConfig
{
    /// <summary>
    /// The inner configuration's loggers are not even asked for, so none of them can reach the run
    /// through this object; each call gives a new one-element sequence around the same logger.
    /// </summary>
    public IEnumerable<ILogger> GetLoggers() => [logger];

    public IEnumerable<IColumnProvider> GetColumnProviders() => inner.GetColumnProviders();
    public IEnumerable<IExporter> GetExporters() => inner.GetExporters();
    public IEnumerable<IDiagnoser> GetDiagnosers() => inner.GetDiagnosers();
    public IEnumerable<IAnalyser> GetAnalysers() => inner.GetAnalysers();
    public IEnumerable<Job> GetJobs() => inner.GetJobs();
    public IEnumerable<IValidator> GetValidators() => inner.GetValidators();
    public IEnumerable<HardwareCounter> GetHardwareCounters() => inner.GetHardwareCounters();
    public IEnumerable<IFilter> GetFilters() => inner.GetFilters();
    public IEnumerable<BenchmarkLogicalGroupRule> GetLogicalGroupRules() => inner.GetLogicalGroupRules();
    public IEnumerable<EventProcessor> GetEventProcessors() => inner.GetEventProcessors();
    public IEnumerable<IColumnHidingRule> GetColumnHidingRules() => inner.GetColumnHidingRules();
    /// <summary>
    /// Null passes through unchanged, here and in the other nullable properties, so an unset value
    /// still reads as unset.
    /// </summary>
    public IOrderer? Orderer => inner.Orderer;
    public ICategoryDiscoverer? CategoryDiscoverer => inner.CategoryDiscoverer;
    public SummaryStyle SummaryStyle => inner.SummaryStyle;
    public ConfigUnionRule UnionRule => inner.UnionRule;
    public string ArtifactsPath => inner.ArtifactsPath;
    public CultureInfo? CultureInfo => inner.CultureInfo;
    public ConfigOptions Options => inner.Options;
    public TimeSpan BuildTimeout => inner.BuildTimeout;
    public WakeLockType WakeLock => inner.WakeLock;
    public IReadOnlyList<Conclusion> ConfigAnalysisConclusion => inner.ConfigAnalysisConclusion;
}
