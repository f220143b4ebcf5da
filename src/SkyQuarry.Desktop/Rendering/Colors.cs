/*
 * Converts engine float colours to raylib byte colours, channel by channel.
 */
using EngineColor = SkyQuarry.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace SkyQuarry.Desktop.Rendering;

internal static class Colors
{
    public static RaylibColor ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// NaN gives 0; 0.5 rounds from 127.5 to 128; 1.2 clamps from 306 to 255.
    /// </summary>
    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
