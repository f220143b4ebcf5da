using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Game.Preferences;

/// <summary>
/// The settings panel, opened from the main menu and the pause panel beside the controls: the master and
/// effects volumes, the window or full screen, vertical sync, the render scale, and Back. While it shows it holds the keyboard,
/// so the back key closes it and nothing under it sees a key until it has closed. Every change takes effect
/// and is saved at once; F11 in the window changes the same full-screen switch, and the panel follows it.
/// </summary>
public class SettingsPanel : Behaviour
{
    public Text? masterText;

    public Text? effectsText;

    public Text? displayText;

    public Text? vsyncText;

    public Text? renderScaleText;

    private KeyCapture? keys;

    /// <summary>The preferences the texts show, to redraw them only when they change.</summary>
    private PlayerPreferences? shown;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    protected override void OnEnable()
    {
        keys = Runtime.Input.CaptureKeys();
        Refresh();
    }

    protected override void OnDisable()
    {
        // Given back from the next frame: the Escape that closes the panel is not read again under it.
        keys?.Dispose();
        keys = null;
    }

    protected override void Update()
    {
        if (keys != null && keys.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        if (!ReferenceEquals(shown, PlayerPreferences.Of(Runtime))) Refresh();
    }

    public void StepMaster(int direction)
    {
        var now = PlayerPreferences.Of(Runtime);
        Change(now.WithMasterVolume(PlayerPreferences.StepVolume(now.MasterVolume, direction)));
    }

    public void StepEffects(int direction)
    {
        var now = PlayerPreferences.Of(Runtime);
        Change(now.WithEffectsVolume(PlayerPreferences.StepVolume(now.EffectsVolume, direction)));
    }

    public void ToggleFullscreen()
    {
        PreferencesFile.ToggleFullscreen(Runtime);
        Refresh();
    }

    public void ToggleVerticalSync() => Change(PlayerPreferences.Of(Runtime).WithVerticalSync(!PlayerPreferences.Of(Runtime).VerticalSync));

    public void NextRenderScale() => Change(PlayerPreferences.Of(Runtime).WithNextRenderScale());

    private void Change(PlayerPreferences preferences)
    {
        PreferencesFile.Change(Runtime, preferences);
        Refresh();
    }

    private void Refresh()
    {
        var p = PlayerPreferences.Of(Runtime);
        shown = p;
        if (masterText != null) masterText.Value = Percent(p.MasterVolume);
        if (effectsText != null) effectsText.Value = Percent(p.EffectsVolume);
        if (displayText != null) displayText.Value = p.Fullscreen ? "Full screen" : "Window";
        if (vsyncText != null) vsyncText.Value = p.VerticalSync ? "On" : "Off";
        if (renderScaleText != null) renderScaleText.Value = PlayerPreferences.RenderScaleCaption(p.RenderScale);
    }

    private static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + "%";
}
