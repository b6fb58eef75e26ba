/*
 * Checks what StandardServices.RegisterForTests puts into a World, and which date a Calendar gives
 * when none is set. Services are fetched by interface from world.Services, so a later Set for the
 * same interface takes the place of the registered one.
 */
using Coaster.Engine;

namespace Coaster.Services.Tests;

public class StandardServicesTests
{
    [Fact]
    public void Tests_get_every_service_with_their_settings_and_a_fixed_date_and_can_replace_one_with_a_fake()
    {
        var world = new World();
        var quit = StandardServices.RegisterForTests(world, new Dictionary<string, string> { ["StoreAddress"] = "http://127.0.0.1:1/d" });
        Assert.Equal(new DateOnly(2026, 6, 1), world.Services.Get<ICalendar>().Today);
        Assert.Equal("http://127.0.0.1:1/d?id=g", world.Services.Get<IStorePages>().PageAddress("g"));
        Assert.Equal("no address configured", world.Services.Get<IWebRequests>().Get("", 10).Error);
        // Each test world keeps its downloads apart, and the folder is made only once something is written.
        var cache = world.Services.Get<CacheFolder>().Path;
        Assert.False(Directory.Exists(cache));
        var other = new World();
        StandardServices.RegisterForTests(other);
        Assert.NotEqual(cache, other.Services.Get<CacheFolder>().Path);

        Assert.False(world.Services.Get<IQuit>().QuitRequested);
        world.Services.Get<IQuit>().Quit();
        // The object returned by RegisterForTests reflects a Quit made through the service, so a
        // test can watch it without another lookup.
        Assert.True(quit.QuitRequested);

        world.Services.Set<ICalendar>(new Calendar(new DateOnly(2030, 1, 2)));
        Assert.Equal(new DateOnly(2030, 1, 2), world.Services.Get<ICalendar>().Today);
    }

    [Fact]
    public void Without_a_date_given_the_calendar_follows_the_local_date()
    {
        // The date is read on both sides of the call, so midnight passing in between does not fail
        // the test.
        var before = DateOnly.FromDateTime(DateTime.Now);
        var today = new Calendar().Today;
        var after = DateOnly.FromDateTime(DateTime.Now);
        Assert.InRange(today, before, after);
    }
}
