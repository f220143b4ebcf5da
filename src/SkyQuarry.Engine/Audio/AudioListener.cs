namespace SkyQuarry.Engine.Audio;

/// <summary>The ears of the scene; with no enabled listener nothing is heard.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Runtime.Audio.Listeners++;

    protected internal override void OnDisable() => Runtime.Audio.Listeners--;
}
