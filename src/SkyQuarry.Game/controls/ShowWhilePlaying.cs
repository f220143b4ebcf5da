using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Controls;

/// <summary>Shows an on-screen control made of scene objects (the zoom knob) only while play is live: its camera
/// draws over the interface, so it would otherwise show through the pause and game-over panels.</summary>
public class ShowWhilePlaying : Behaviour
{
    private MeshRenderer? shape;

    protected override void Start() => shape = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        var live = FPSInputControllerMobile.instance is { ControlsLive: true };
        if (shape != null && shape.Enabled != live) shape.Enabled = live;
    }
}
