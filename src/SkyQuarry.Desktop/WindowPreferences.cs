using SkyQuarry.Desktop.Audio;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop;

/// <summary>
/// The player's display and sound preferences in the window. The game may tell them from any thread (the
/// first time while its session is built beside the window), and only the thread that owns the window may
/// change it, so they are kept here and put into effect by <see cref="Apply"/>, once a frame.
/// </summary>
internal sealed class WindowPreferences : IHostPreferences
{
    private readonly Lock gate = new();
    private readonly RaylibAudioBackend? audio;
    private bool fullscreen;
    private bool verticalSync;
    private int renderScale = 100;
    private float master = 1f;
    private float effects = 1f;
    private bool fullscreenShown;
    private bool verticalSyncShown;

    /// <param name="audio">The device's sounds; null when the game plays without sound.</param>
    /// <param name="startsFullscreen">The window opens in full screen (the command line asked for it).</param>
    public WindowPreferences(RaylibAudioBackend? audio, bool startsFullscreen)
    {
        this.audio = audio;
        fullscreen = fullscreenShown = startsFullscreen;
    }

    public void SetFullscreen(bool fullscreen)
    {
        lock (gate) this.fullscreen = fullscreen;
    }

    public void SetVerticalSync(bool verticalSync)
    {
        lock (gate) this.verticalSync = verticalSync;
    }

    public void SetRenderScale(int percent)
    {
        lock (gate) renderScale = percent;
    }

    /// <summary>The render scale the game asked for, in percent; 0 for the host's own choice.</summary>
    public int RenderScale
    {
        get
        {
            lock (gate) return renderScale;
        }
    }

    public void SetVolumes(float master, float effects)
    {
        lock (gate)
        {
            this.master = master;
            this.effects = effects;
        }
    }

    /// <summary>Changes what differs from what the window and the device do now; on the window's thread.</summary>
    public void Apply()
    {
        bool wantFullscreen, wantSync;
        float wantMaster, wantEffects;
        lock (gate)
        {
            (wantFullscreen, wantSync, wantMaster, wantEffects) = (fullscreen, verticalSync, master, effects);
        }
        if (wantFullscreen != fullscreenShown)
        {
            // Counted as done whatever the window manager makes of it, so a refusal is not asked again every frame.
            fullscreenShown = wantFullscreen;
            DesktopWindow.ToggleFullscreen();
        }
        if (wantSync != verticalSyncShown)
        {
            verticalSyncShown = wantSync;
            DesktopWindow.SetVerticalSync(wantSync);
        }
        if (audio == null) return;
        if (audio.MasterVolume != wantMaster) audio.MasterVolume = wantMaster;
        if (audio.EffectsVolume != wantEffects) audio.EffectsVolume = wantEffects;
    }
}
