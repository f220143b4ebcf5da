namespace SkyQuarry.Engine.Animation;

public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Keyed as Euler angles in degrees, blended between keys.</summary>
    LocalEuler,
    LocalScale,
    /// <summary>The opacity of the object's interface graphic, keyed in x (0 clear, 1 opaque).</summary>
    GraphicAlpha,
    /// <summary>The anchored position of the object's interface rectangle, keyed in x and y (canvas units):
    /// interface objects are placed by their rectangle, not their transform.</summary>
    AnchoredPosition,
}
