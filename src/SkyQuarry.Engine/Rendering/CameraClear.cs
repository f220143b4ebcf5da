namespace SkyQuarry.Engine.Rendering;

public enum CameraClear
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Sky,
    SolidColor,
    /// <summary>Keep the colours, clear depth only: a camera drawn over another.</summary>
    DepthOnly,
    Nothing,
}
