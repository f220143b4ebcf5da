namespace SkyQuarry.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> sends its sound.</summary>
public enum VideoAudioOutputMode
{
    None,

    /// <summary>Straight to the audio device, track by track (see <see cref="VideoPlayer.SetDirectAudioMute"/>).</summary>
    Direct,
}
