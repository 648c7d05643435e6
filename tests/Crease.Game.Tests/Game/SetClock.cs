namespace Crease.Game.Tests;

/// <summary>A device clock that reads what the test set, as a player who turns the clock by hand.</summary>
sealed class SetClock : TimeProvider
{
    public SetClock(DateTime local) => Now = local;

    /// <summary>The local time the clock reads.</summary>
    public DateTime Now { get; set; }

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(DateTime.SpecifyKind(Now, DateTimeKind.Local)).ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}
