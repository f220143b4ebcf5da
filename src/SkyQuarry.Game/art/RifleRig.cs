using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;

namespace SkyQuarry.Game.Art;

/// <summary>The rifle's objects that behaviours are wired to.</summary>
/// <param name="Root">The object the game moves for sway; it rests at <see cref="RifleModel.RestPosition"/>.</param>
/// <param name="ShellSpawn">Where a spent case leaves the ejection port; its right axis is the throw direction.</param>
/// <param name="MuzzlePoint">The muzzle, facing along the barrel.</param>
/// <param name="Animation">The root's clip player with the four poses, playing "Idle".</param>
internal sealed record RifleRig(GameObject Root, Transform ShellSpawn, Transform MuzzlePoint, ClipPlayer Animation);
