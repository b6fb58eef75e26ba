namespace Coaster.Services;

/// <summary>Today's date: the system's local date, or a fixed one (--today, tests).</summary>
public sealed class Calendar(DateOnly? fixedToday = null) : ICalendar
{
    public DateOnly Today => fixedToday ?? LocalToday();

    // The one place in game code that reads the wall clock: everything else asks this service.
#pragma warning disable RS0030
    static DateOnly LocalToday() => DateOnly.FromDateTime(DateTime.Now);
#pragma warning restore RS0030
}
