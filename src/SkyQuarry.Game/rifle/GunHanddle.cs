using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// Holds the player's rifles, keeps one of them selected and passes the player's commands to it. Every
/// command does nothing while no rifle is selected.
/// </summary>
public class GunHanddle : Behaviour
{
    /// <summary>The first-person camera every rifle zooms.</summary>
    public Camera? FPScamera;

    /// <summary>The rifles; those found below the handler when the scene gives none.</summary>
    public List<Gun> Guns = [];

    public int GunIndex;

    public Gun? CurrentGun;

    protected override void Start()
    {
        if (Guns.Count == 0) Guns = GameObject.GetComponentsInChildren<Gun>(includeInactive: true);
        if (FPScamera == null) Runtime.Log.Warning($"{GameObject.Name}: the gun handler has no camera, so no rifle is selected.");
        foreach (var gun in Guns)
        {
            if (FPScamera == null) continue;
            gun.NormalCamera = FPScamera;
            gun.fovTemp = FPScamera.FieldOfView;
        }
        SwitchGun(0);
    }

    public void Shoot() => CurrentGun?.Shoot();

    public void Zoom()
    {
        if (CurrentGun != null) CurrentGun.Zooming = !CurrentGun.Zooming;
    }

    public void ZoomToggle() => CurrentGun?.ZoomToggle();

    public void Reload() => CurrentGun?.Reload();

    public void ZoomAdjust(int delta) => CurrentGun?.ZoomDelta(delta);

    public void OffsetAdjust(Vector2 delta) => CurrentGun?.OffsetAdjust(delta);

    /// <summary>Selects the rifle at <paramref name="index"/> and puts every other away; nothing while the
    /// camera is off.</summary>
    public void SwitchGun(int index)
    {
        if (FPScamera == null || !FPScamera.IsActiveAndEnabled) return;
        foreach (var gun in Guns) gun.SetActive(false);
        if (Guns.Count == 0 || index < 0 || index >= Guns.Count) return;
        GunIndex = index;
        CurrentGun = Guns[index];
        CurrentGun.SetActive(true);
    }

    /// <summary>The next rifle, after the last the first.</summary>
    public void SwitchGun() => SwitchGun(Guns.Count == 0 ? 0 : (GunIndex + 1) % Guns.Count);

    public void HoldBreath(int noiseMult) => CurrentGun?.FPSmotor?.Holdbreath(noiseMult);

    /// <summary>Kept for scene bindings; the handler hides nothing itself.</summary>
    public void Hide(GameObject? target, bool hide)
    {
    }
}
