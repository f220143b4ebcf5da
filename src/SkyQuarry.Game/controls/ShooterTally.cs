namespace SkyQuarry.Game.Controls;

/// <summary>What a scripted player did over several play screens.</summary>
public sealed class ShooterTally
{
    public int Games;

    public int Shots;

    public int BirdsSpawned;
}
