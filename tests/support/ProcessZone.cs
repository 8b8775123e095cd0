namespace Scamperoo.Tests.Support;

/// <summary>
/// The process plays in another zone while this is in use, as a player's machine does after a flight: the zone
/// setting (TZ) is changed and the runtime's kept zone cleared, so the local zone is read anew from the setting.
/// Tests run one at a time, so no other test sees the change.
/// </summary>
public sealed class ProcessZone : IDisposable
{
    const string Variable = "TZ";
    readonly string? m_Was = Environment.GetEnvironmentVariable(Variable);

    public ProcessZone(string zone)
    {
        Environment.SetEnvironmentVariable(Variable, zone);
        TimeZoneInfo.ClearCachedData();
        Assert.Equal(zone, TimeZoneInfo.Local.Id);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Variable, m_Was);
        TimeZoneInfo.ClearCachedData();
    }
}
