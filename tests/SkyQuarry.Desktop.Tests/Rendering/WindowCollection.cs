namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>The tests that draw into the one window; they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
