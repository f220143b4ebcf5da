namespace SkyQuarry.Engine.Bundles;

/// <summary>What loading a bundle gave: the bundle, or why there is none.</summary>
public sealed record ResourceBundleResult(ResourceBundle? Bundle, string Error)
{
    public bool Succeeded => Bundle != null;
}
