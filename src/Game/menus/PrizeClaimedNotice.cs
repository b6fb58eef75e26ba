using Coaster.Engine;

namespace Coaster.Game.Menus;

/// <summary>
/// The daily-prize notice: carries the day (1 to 7) whose prize the player claims to whoever handles it (the main
/// menu, while it is enabled). One per world, kept in its service registry, so a claim in one world never pays into
/// another.
/// </summary>
public sealed class PrizeClaimedNotice
{
    readonly List<Action<int>> handlers = new();

    public static PrizeClaimedNotice Of(World world)
    {
        if (!world.Services.TryGet<PrizeClaimedNotice>(out var notice))
        {
            notice = new PrizeClaimedNotice();
            world.Services.Set(notice);
        }
        return notice;
    }

    public int HandlerCount => handlers.Count;

    public void Add(Action<int> handler) => handlers.Add(handler);

    public void Remove(Action<int> handler) => handlers.Remove(handler);

    /// <summary>Hands the day to every handler, in the order they were added; returns how many ran.</summary>
    public int Raise(int day)
    {
        var now = handlers.ToArray();
        foreach (var h in now) h(day);
        return now.Length;
    }
}
