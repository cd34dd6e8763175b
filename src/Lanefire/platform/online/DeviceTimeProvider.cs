using Lanefire.Engine;

namespace Lanefire.Platform.Online;

/// <summary>
/// The device clock as a <see cref="TimeProvider"/>, so the embedded server's days are the game's
/// days (a --clock start moves both). The server reads it from its own threads while the main
/// thread advances it; the clock's instant is one 64-bit value, so a read is never torn.
/// </summary>
public sealed class DeviceTimeProvider : TimeProvider
{
    private readonly IClock clock;
    public DeviceTimeProvider(IClock clock) { this.clock = clock; }
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc));
}
