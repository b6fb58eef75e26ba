namespace Coaster.Game.Common;

/// <summary>The values stored under <see cref="SaveKeys.ModeValue"/>.</summary>
public static class GameModes
{
    public const int Mission = 1;
    public const int FreeRide = 2;
    public const int Licence = 3;
    public const int Career = 4;
}
