namespace SkyQuarry.Game.Controls;

/// <summary>What a key can be bound to, in the order the controls file and panel list them.</summary>
public enum ControlAction
{
    Fire,
    ZoomIn,
    ZoomOut,
    MouseLook,
    Scope,
}
