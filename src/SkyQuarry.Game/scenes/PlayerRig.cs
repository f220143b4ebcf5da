using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Scenes;

/// <summary>The objects of the player's rig that the rest of the play screen is wired to.</summary>
internal sealed class PlayerRig
{
    public required GameObject Player { get; init; }
    public required Camera MainCamera { get; init; }
    public required GameObject GunView { get; init; }
    public required GameObject Rifle { get; init; }
    public required Gun Gun { get; init; }
    public required FPSInputControllerMobile Controls { get; init; }
    public required Camera ControlsCamera { get; init; }
}
