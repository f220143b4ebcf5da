namespace SkyQuarry.Desktop.Rendering;

/// <summary>Fonts rasterised on the CPU and not yet made into textures (<see cref="FontSet.Prepare"/>).</summary>
internal sealed record PreparedFonts(string RegularPath, PreparedFace[]? Regular, PreparedFace[]? Bold);
