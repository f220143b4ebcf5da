/*
 * Selects a light's kind; Light starts as Point, though the enum's zero value is Directional.
 */
namespace SkyQuarry.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
