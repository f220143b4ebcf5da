using System.Numerics;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// One rifle in front of the first-person camera. It fires bullets from the centre of the view, then runs
/// its cycle of cooldown and bolt action on its clip player; at 90% of the bolt the shot is judged by the
/// play state. It owns the zoom (the levels, the eased field of view, the look sensitivity while zoomed and
/// the scope overlay), its three ammunition counters, its sway, and the crosshair drawn when not zoomed.
/// </summary>
public class Gun : Behaviour
{
    public const int Ready = 0, Cooldown = 1, Bolt = 2, ReloadStart = 3, Reloading = 4;

    /// <summary>The selected rifle; an inactive one ignores its state machine and <see cref="Shoot"/>.</summary>
    public bool Active = true;

    public Template? Bullets;

    /// <summary>Seconds after firing at which a bullet is destroyed at the latest.</summary>
    public float LifeTimeBullet = 5f;

    /// <summary>The spent case the bolt throws out.</summary>
    public Template? Shell;

    /// <summary>Where the case is made; its right axis is the throw.</summary>
    public Transform? ShellSpawn;

    public Transform? MuzzlePoint;

    public Template? MuzzleFX;

    /// <summary>The first-person camera; set by the gun handler.</summary>
    public Camera? NormalCamera;

    /// <summary>Seconds that must pass after a shot before the next one.</summary>
    public float FireRate = 0.2f;

    /// <summary>Field of view of each zoom level, in degrees.</summary>
    public List<float> ZoomFOVLists = [];

    public int IndexZoom;

    /// <summary>Aim offset added to every bullet's direction, in thousandths.</summary>
    public Vector2 Offset;

    /// <summary>Seconds from a shot to the start of the bolt action.</summary>
    public float CooldownTime = 0.8f;

    /// <summary>Share of the bolt animation after which the case is thrown out.</summary>
    public float BoltTime = 0.35f;

    public Texture? CrosshairImg;

    /// <summary>The scope texture; the scope itself is the <see cref="zoomUI"/> overlay.</summary>
    public Texture? CrosshairZoom;

    public bool HideGunWhileZooming = true;

    public AudioClip? SoundGunFire;

    public AudioClip? SoundBoltStart;

    public AudioClip? SoundBoltEnd;

    public AudioClip? SoundReloadStart;

    public AudioClip? SoundReloadEnd;

    /// <summary>Look sensitivity when not zoomed.</summary>
    public float MouseSensitive = 1f;

    public bool Zooming;

    /// <summary>The shot itself chambers the next cartridge, without the bolt.</summary>
    public bool SemiAuto;

    /// <summary>Reloading never draws from the reserve.</summary>
    public bool InfinityAmmo = true;

    public int BulletNum = 1;

    /// <summary>Random spread per bullet and axis, in thousandths.</summary>
    public int Spread;

    public int Clip = 30;

    public int ClipSize = 30;

    /// <summary>Cartridges in the chamber, 0 or 1.</summary>
    public int AmmoIn = 1;

    public int AmmoPack = 90;

    public string IdlePose = "Idle";

    public string ShootPose = "Shoot";

    public string ReloadPose = "Reload";

    public string BoltPose = "Bolt";

    /// <summary>The look controller; found at start among the children of the rifle's root.</summary>
    public FPSController? FPSmotor;

    /// <summary>The camera's field of view when not zoomed; set by the gun handler.</summary>
    public float fovTemp;

    /// <summary>The scope overlay shown while zoomed.</summary>
    public GameObject? zoomUI;

    /// <summary>Shots fired since the rifle was made; a change tells an observer (the kill-cam) that the
    /// frame it sees holds a fire press that fired.</summary>
    public int ShotsFired { get; private set; }

    internal float MouseSensitiveZoom = 0.5f;
    internal bool boltout;
    internal float timefire;
    internal float cooldowntime;
    internal int gunState;
    internal float zVal;
    private AudioSource? audiosource;
    private ClipPlayer? anim;
    private Quaternion rotationTemp = Quaternion.Identity;
    private Vector3 positionTemp;

    // A bolt cycle judges the shot that started it; one that follows a reload of a loaded rifle has no
    // shot to judge, and must not cost a life.
    private bool shotToJudge;

    /// <summary>The colour the crosshair's texture is drawn in.</summary>
    public static readonly Color CrosshairColor = new(1, 1, 1, 0.8f);

    protected override void Awake()
    {
        rotationTemp = Transform.LocalRotation;
        positionTemp = Transform.LocalPosition;
        // Lowered out of view; the sway raises it back.
        Transform.LocalPosition = positionTemp - Vector3.UnitY;
    }

    protected override void Start()
    {
        anim = GetComponent<ClipPlayer>();
        if (anim != null) anim.AlwaysAnimate = true;
        FPSmotor = Transform.Root.GameObject.GetComponentInChildren<FPSController>(includeInactive: true);
        Zooming = false;
        audiosource = GetComponent<AudioSource>();
        if (NormalCamera != null) fovTemp = NormalCamera.FieldOfView;
        ReportMissingPieces();
    }

    /// <summary>One line for everything the scene left out, so a broken rifle is found at load and not in play.</summary>
    private void ReportMissingPieces()
    {
        var missing = new StringBuilder();
        void Note(bool absent, string what)
        {
            if (!absent) return;
            missing.Append(missing.Length == 0 ? "" : "; ").Append(what);
        }
        Note(NormalCamera == null, "no camera, so no bullets and no zoom");
        Note(Bullets == null, "no bullet template, so shots fire nothing");
        if (Bullets != null && !Runtime.TemplateHas<Rigidbody>(Bullets))
        {
            // Nothing would move such a bullet: it would hang at the muzzle until its life ends.
            Note(true, $"bullet template '{Bullets.Name}' has no rigid body, so shots fire nothing");
            Bullets = null;
        }
        Note(anim == null, "no animation player, so it fires once and is never ready again");
        if (anim != null)
        {
            foreach (var pose in (string[])[IdlePose, ShootPose, BoltPose, ReloadPose])
            {
                Note(!anim.HasState(pose), $"no \"{pose}\" pose");
            }
        }
        Note(ZoomFOVLists.Count == 0, "no zoom levels, so the scope leaves the view as it is");
        Note(Shell == null || ShellSpawn == null, "no shell template or spawn point, so no cases fly");
        Note(MuzzleFX == null || MuzzlePoint == null, "no muzzle effect or muzzle point, so no flash");
        if (ZoomFOVLists.Count > 0 && (IndexZoom < 0 || IndexZoom >= ZoomFOVLists.Count))
        {
            Note(true, $"zoom level {IndexZoom} out of range, so it starts at 0");
            IndexZoom = 0;
        }
        if (missing.Length > 0) Runtime.Log.Warning($"Rifle '{GameObject.Name}': {missing}.");
    }

    // ----- Firing -----

    public void Shoot()
    {
        if (!Active) return;
        // Every press leaves the scope, also one that the cycle refuses.
        if (Zooming)
        {
            Zooming = false;
            zoomUI?.SetActive(false);
        }
        if (!(timefire + FireRate < Time.Time) || gunState != Ready) return;

        if (AmmoIn >= 1)
        {
            if (SoundGunFire != null && audiosource != null) audiosource.PlayOneShot(SoundGunFire);
            for (var i = 0; i < BulletNum; i++) FireBullet();
            ShotsFired++;
            boltout = false;
            if (anim != null)
            {
                anim.Stop();
                anim.Play(ShootPose, PlayMode.StopAll);
            }
            timefire = cooldowntime = Time.Time;
            shotToJudge = true;
            if (!SemiAuto)
            {
                gunState = Cooldown;
                AmmoIn -= 1;
            }
            else
            {
                ThrowShell();
                if (Clip < 1) gunState = ReloadStart;
                else
                {
                    AmmoIn = 1;
                    Clip -= 1;
                }
            }
        }
        if (Clip <= 0) gunState = ReloadStart;
    }

    private void FireBullet()
    {
        if (Bullets == null || NormalCamera == null) return;
        var camera = NormalCamera;
        var screen = Runtime.Screen;
        var origin = camera.ScreenToWorldPoint(new Vector3(screen.Width / 2, screen.Height / 2, 0));
        var bullet = Runtime.Instantiate(Bullets, origin, camera.Transform.Rotation);
        var spread = Math.Max(0, Spread);
        var r1 = Runtime.Random.Next(-spread, spread);
        var r2 = Runtime.Random.Next(-spread, spread);
        var r3 = Runtime.Random.Next(-spread, spread);
        var direction = camera.Transform.Forward + (new Vector3(Offset.X + r1, Offset.Y + r2, r3) * 0.001f);
        bullet.Transform.Rotation = MathUtil.LookRotation(direction);
        Runtime.Destroy(bullet, LifeTimeBullet);
        if (MuzzleFX != null && MuzzlePoint != null)
        {
            var flash = Runtime.Instantiate(MuzzleFX, MuzzlePoint.Position, MuzzlePoint.Rotation);
            flash.Transform.SetParent(MuzzlePoint);
            Runtime.Destroy(flash, 3f);
        }
    }

    private void ThrowShell()
    {
        if (Shell == null || ShellSpawn == null) return;
        var shell = Runtime.Instantiate(Shell, ShellSpawn.Position, ShellSpawn.Rotation);
        var body = shell.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.AddForce(ShellSpawn.Right * 2f);
            body.AddTorque(MathUtil.ToEuler(RandomRotation()) * 10f);
        }
        Runtime.Destroy(shell, 5f);
        boltout = true;
    }

    /// <summary>A rotation drawn uniformly from all rotations (Shoemake's method).</summary>
    private Quaternion RandomRotation()
    {
        var random = Runtime.Random;
        var u1 = random.NextSingle();
        var u2 = random.NextSingle() * 2f * MathF.PI;
        var u3 = random.NextSingle() * 2f * MathF.PI;
        var a = MathF.Sqrt(1f - u1);
        var b = MathF.Sqrt(u1);
        return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
    }

    /// <summary>Drops the cartridges left in the magazine and reloads; only when ready.</summary>
    public void Reload()
    {
        if (gunState != Ready) return;
        AmmoIn = 0;
        Clip = 0;
        gunState = ReloadStart;
    }

    // ----- Zoom -----

    public void Zoom() => Zooming = !Zooming;

    /// <summary>Into the scope and one level deeper; past the last level, out of the scope at level 0.</summary>
    public void ZoomToggle()
    {
        Zooming = true;
        if (IndexZoom >= ZoomFOVLists.Count - 1)
        {
            IndexZoom = 0;
            Zooming = false;
        }
        else
        {
            IndexZoom += 1;
        }
    }

    /// <summary>One level in (<paramref name="plus"/> ≥ 1) or out, never past either end of the list.</summary>
    public void ZoomDelta(int plus)
    {
        if (!Active) return;
        if (plus >= 1)
        {
            if (IndexZoom < ZoomFOVLists.Count - 1) IndexZoom += 1;
        }
        else if (IndexZoom > 0)
        {
            IndexZoom -= 1;
        }
    }

    /// <summary>The zoom as a percentage of a 50° view narrowed to nothing; 100 from 80 up. For interface bindings.</summary>
    public int zoomValue()
    {
        var fov = NormalCamera?.FieldOfView ?? fovTemp;
        zVal = (50f - fov) / 50f * 100f;
        if (zVal > 80f) zVal = 100f;
        return (int)zVal;
    }

    public void OffsetAdjust(Vector2 adj) => Offset += adj;

    public void SetActive(bool active)
    {
        Active = active;
        GameObject.SetActive(active);
        Zooming = false;
        IndexZoom = 0;
        Transform.LocalPosition = positionTemp - Vector3.UnitY;
        if (NormalCamera != null) NormalCamera.FieldOfView = fovTemp;
    }

    // ----- Every frame -----

    protected override void Update()
    {
        if (HideGunWhileZooming && FPSmotor != null && NormalCamera != null && NormalCamera.IsActiveAndEnabled) FPSmotor.HideGun(!Zooming);
        if (anim == null || !Active) return;

        switch (gunState)
        {
            case Ready:
                if (AmmoIn < 1) StartBolt();
                break;
            case Cooldown:
                if (Time.Time >= cooldowntime + CooldownTime) gunState = Ready;
                break;
            case Bolt:
                RunBolt();
                break;
            case ReloadStart:
                StartReload();
                break;
            case Reloading:
                RunReload();
                break;
            default:
                break;
        }

        UpdateZoom();
        if (audiosource != null) audiosource.Pitch = Math.Max(0.5f, Time.TimeScale);
    }

    private void StartBolt()
    {
        if (Clip < 1)
        {
            gunState = ReloadStart;
            return;
        }
        CrossFadeAsDefault(BoltPose);
        gunState = Bolt;
        if (FPSmotor != null && Zooming) FPSmotor.CameraForceRotation(new Vector3(0, 0, 20));
        PlayOnce(SoundBoltStart);
        Clip -= 1;
    }

    private void RunBolt()
    {
        var bolt = anim![BoltPose];
        if (bolt != null && !bolt.Enabled) anim.Play(BoltPose);
        // Without a bolt pose the cycle has nothing to wait for.
        var progress = bolt?.NormalizedTime ?? 1f;
        if (progress > BoltTime && !boltout) ThrowShell();
        if (progress <= 0.9f) return;

        if (FPSInputControllerMobile.instance is { zooming: true })
        {
            Zooming = true;
            zoomUI?.SetActive(true);
        }
        var ui = GameUI.instance;
        ui?.shootText?.SetActive(false);
        if (shotToJudge)
        {
            shotToJudge = false;
            ui?.checkGameOver();
        }
        gunState = Ready;
        AmmoIn = 1;
        anim.CrossFade(IdlePose, 0.3f);
        PlayOnce(SoundBoltEnd);
    }

    private void StartReload()
    {
        if (!anim!.HasState(ReloadPose) || (AmmoPack < 1 && !InfinityAmmo))
        {
            gunState = Ready;
            return;
        }
        CrossFadeAsDefault(ReloadPose);
        gunState = Reloading;
        Zooming = false;
        PlayOnce(SoundReloadStart);
    }

    private void RunReload()
    {
        var reload = anim![ReloadPose];
        if (reload == null)
        {
            gunState = Ready;
            return;
        }
        if (anim.Clip != reload.Clip) CrossFadeAsDefault(ReloadPose);
        if (reload.NormalizedTime <= 0.8f) return;

        gunState = Ready;
        if (InfinityAmmo)
        {
            Clip = ClipSize;
        }
        else if (AmmoPack < ClipSize)
        {
            Clip = AmmoPack;
            AmmoPack = 0;
        }
        else
        {
            Clip = ClipSize;
            AmmoPack -= ClipSize;
        }
        if (Clip > 0)
        {
            anim.CrossFade(IdlePose, 0.3f);
            PlayOnce(SoundReloadEnd);
        }
    }

    /// <summary>Makes a pose the player's default clip and fades to it, stopping every other.</summary>
    private void CrossFadeAsDefault(string pose)
    {
        var state = anim![pose];
        if (state == null) return;
        anim.Clip = state.Clip;
        anim.CrossFade(pose, 0.5f, PlayMode.StopAll);
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip != null && audiosource != null) audiosource.PlayOneShot(clip);
    }

    private void UpdateZoom()
    {
        if (FPSmotor != null)
        {
            var sensitivity = Zooming ? MouseSensitiveZoom : MouseSensitive;
            FPSmotor.sensitivityXMult = sensitivity;
            FPSmotor.sensitivityYMult = sensitivity;
            FPSmotor.Noise = Zooming;
        }
        if (NormalCamera == null) return;
        if (!Zooming)
        {
            NormalCamera.FieldOfView += (fovTemp - NormalCamera.FieldOfView) / 10f;
        }
        else if (ZoomFOVLists.Count > 0)
        {
            var level = ZoomFOVLists[Math.Clamp(IndexZoom, 0, ZoomFOVLists.Count - 1)];
            MouseSensitiveZoom = MouseSensitive * 0.16f / 10f * level;
            NormalCamera.FieldOfView += (level - NormalCamera.FieldOfView) / 10f;
        }
    }

    // ----- Every physics step: sway -----

    protected override void FixedUpdate()
    {
        if (FPSmotor == null || !Active) return;
        var step = Time.DeltaTime;
        var speed = Math.Clamp(0.5f * (FPSmotor.motor?.Velocity.Length() ?? 0f), 0f, 10f);
        float amplitude, frequency;
        if (speed > 2f)
        {
            amplitude = 0.2f;
            frequency = 1.4f;
        }
        else if (speed >= 1f)
        {
            amplitude = 0.1f;
            frequency = 1f;
        }
        else
        {
            amplitude = 0.05f;
            frequency = 0f;
        }
        var t = Time.Time;
        var x = amplitude * MathF.Sin(frequency * t * 5f) * 0.2f;
        var y = amplitude * MathF.Cos(frequency * t * 10f) * 0.3f;
        Transform.LocalPosition = MathUtil.Lerp(Transform.LocalPosition, positionTemp + new Vector3(x, y, 0), step * 4f);

        var rest = MathUtil.ToEuler(rotationTemp);
        var lean = new Vector3(rest.X + FPSmotor.rotationDif.X, rest.Y + FPSmotor.rotationDif.Y, rest.Z + (FPSmotor.direction.X * 7f));
        Transform.LocalRotation = MathUtil.Lerp(Transform.LocalRotation, MathUtil.Euler(lean), step * 3f);
    }

    // ----- Interface pass: crosshair -----

    protected override void OnGui()
    {
        if (!Active || NormalCamera == null || !NormalCamera.IsActiveAndEnabled || Zooming || CrosshairImg == null) return;
        // The drawing pass paints over every panel, and the crosshair must not show through the pause panel.
        if (GameManager.instance is { gamePaused: true }) return;
        var gui = Runtime.ImmediateGui;
        gui.Color = CrosshairColor;
        var screen = Runtime.Screen;
        var w = CrosshairImg.Width;
        var h = CrosshairImg.Height;
        gui.DrawTexture(new Rect((screen.Width * 0.5f) - (w * 0.5f), (screen.Height * 0.5f) - (h * 0.5f), w, h), CrosshairImg);
    }
}
