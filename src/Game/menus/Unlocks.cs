namespace Coaster.Game.Menus;

/// <summary>A loaded train screen that can hand every train over itself (its own <c>UnlockAllVehicle</c>).</summary>
public interface IUnlocksAllVehicles
{
    void UnlockAllVehicle();
}

/// <summary>A loaded level screen that can open every level itself (its own <c>UnlockAllLevels</c>).</summary>
public interface IUnlocksAllLevels
{
    void UnlockAllLevels();
}
