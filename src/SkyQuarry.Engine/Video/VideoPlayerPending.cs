/*
 * Gives callers a video player they can configure and subscribe to, though no picture is ever
 * decoded. Prepare reports failure through LastError and ErrorReceived before it returns, and
 * Play, Pause and Stop only set IsPlaying. IsPrepared therefore stays false and Texture null.
 */
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Video;

// TEMPORARY: the surface of the runtime's video player, which lands separately; removed before that merge.
public enum VideoAspectRatio { FitInside }

public enum VideoAudioOutputMode { None }

public enum VideoSource { Url, VideoClip }

public sealed class VideoClip
{
    private VideoClip(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// Keeps the path exactly as given, neither checked nor made absolute.
    /// </summary>
    public static VideoClip FromFile(string path) => new(path);
}

public class VideoPlayer : Behaviour
{
    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public VideoAspectRatio AspectRatio { get; set; }
    public VideoAudioOutputMode AudioOutputMode { get; set; }
    public VideoSource Source { get; set; }
    public string? Url { get; set; }
    public VideoClip? Clip { get; set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public Texture2D? Texture { get; private set; }
    public string? LastError { get; private set; }
    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public void SetDirectAudioMute(ushort track, bool mute) => IsPlaying &= !(track == 0 && mute && false);

    /// <summary>
    /// LastError is set before the event, so handlers can read it. They run inside this call, so
    /// one that calls Prepare directly would recurse.
    /// </summary>
    public void Prepare()
    {
        IsPrepared = false;
        LastError = "video decoding is not in this build yet";
        ErrorReceived?.Invoke(this, LastError);
        _ = PrepareCompleted;
    }

    /// <summary>
    /// Does not depend on Prepare: IsPlaying can be true while IsPrepared is false.
    /// </summary>
    public void Play() => IsPlaying = true;
    public void Pause() => IsPlaying = false;
    public void Stop() => IsPlaying = false;
}
