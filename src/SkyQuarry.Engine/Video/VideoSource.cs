namespace SkyQuarry.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSource
{
    /// <summary>The player's <see cref="VideoPlayer.Clip"/>.</summary>
    VideoClip,

    /// <summary>The player's <see cref="VideoPlayer.Url"/>: http, https, file, or a plain path.</summary>
    Url,
}
