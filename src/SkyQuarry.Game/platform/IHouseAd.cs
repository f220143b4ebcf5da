namespace SkyQuarry.Game.Platform;

/// <summary>An advertisement of the house service that loads through it.</summary>
internal interface IHouseAd
{
    /// <summary>The load was answered: <paramref name="failure"/> says why it did not fill, or is null.</summary>
    void CompleteLoad(string? failure);
}
