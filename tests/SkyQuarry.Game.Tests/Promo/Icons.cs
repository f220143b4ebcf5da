using SkyQuarry.Engine.Tests.Rendering;

namespace SkyQuarry.Game.Tests.Promo;

/// <summary>Small one-colour PNG icons for the promotion bundles the tests serve.</summary>
internal static class Icons
{
    public static byte[] Solid(int size, byte r, byte g, byte b) => TestPng.Solid(size, size, r, g, b);
}
