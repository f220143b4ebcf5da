using System.Diagnostics.CodeAnalysis;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Video;

/// <summary>
/// Plays a video file or an http(s) address into a texture. <see cref="Prepare"/> starts ffmpeg decoding off
/// the main thread; once the first frame is in <see cref="Texture"/> the player is prepared and
/// <see cref="PrepareCompleted"/> fires, in a frame. While playing, the frame callback copies in the frame
/// that is due by real time, so slow motion and a paused game do not hold the video back. Without ffmpeg,
/// or with an input that is refused or does not play, the player reports one error and never becomes prepared.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A behaviour ends with its object: its decoder is ended when it is destroyed, and by the runtime's video system when the runtime is disposed.")]
public sealed class VideoPlayer : Behaviour
{
    private readonly HashSet<ushort> mutedTracks = [];
    private FfmpegDecoder? decoder;
    private Texture2D? texture;
    private string url = "";
    private double playClock;
    private bool playing;
    private bool refusalUntold;

    /// <summary>Start playing as soon as the behaviour starts, when it has a source.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>At the end, start again from the beginning; read by <see cref="Prepare"/>.</summary>
    public bool IsLooping { get; set; }

    /// <summary>How the picture is fitted into the <see cref="FrameWidth"/> by <see cref="FrameHeight"/> frame.</summary>
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;

    /// <summary>Videos play silent here: no sound is decoded whatever the mode.</summary>
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    public VideoSource Source { get; set; } = VideoSource.VideoClip;

    /// <summary>An http, https or file address, or a plain path; read when <see cref="Source"/> is <see cref="VideoSource.Url"/>.</summary>
    public string Url
    {
        get => url;
        set => url = value ?? "";
    }

    public VideoClip? Clip { get; set; }

    /// <summary>Size of <see cref="Texture"/>; a change takes effect at the next <see cref="Prepare"/>.</summary>
    public int FrameWidth { get; set; } = 640;

    public int FrameHeight { get; set; } = 360;

    public bool IsPrepared { get; private set; }

    /// <summary>Prepared and playing: frames move on.</summary>
    public bool IsPlaying => playing && IsPrepared;

    /// <summary>The frames, updated in place (<see cref="Texture2D.Apply"/>) as the video plays; made by the first <see cref="Prepare"/>.</summary>
    public Texture2D? Texture => texture;

    /// <summary>Position of the frame in <see cref="Texture"/>, counting on across loops; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Why the last preparation failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Fires in a frame, once the first frame is in the texture.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Fires in a frame, once per preparation that fails or stops early.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    internal FfmpegDecoder? Decoder => decoder;

    public void SetDirectAudioMute(ushort track, bool mute)
    {
        if (mute) mutedTracks.Add(track);
        else mutedTracks.Remove(track);
    }

    public bool GetDirectAudioMute(ushort track) => mutedTracks.Contains(track);

    /// <summary>Starts decoding the source from its beginning, ending any decoding already under way.
    /// The player is not prepared again until the new first frame is in.</summary>
    public void Prepare()
    {
        EndDecoding();
        IsPrepared = false;
        LastError = null;
        refusalUntold = false;
        Frame = -1;
        playClock = 0;
        EnsureTexture();

        VideoInput? input;
        string? refusal = null;
        if (Source == VideoSource.Url)
        {
            input = VideoInput.Resolve(Url, out refusal);
        }
        else
        {
            input = Clip != null ? VideoInput.FromPath(Clip.Path, Clip.Name) : null;
            if (input == null) refusal = "The video player has no clip";
        }
        if (input == null)
        {
            // Told in the next frame, as a decoder's failure would be.
            LastError = refusal;
            refusalUntold = true;
            return;
        }

        var system = VideoSystem.Of(Runtime);
        decoder = new FfmpegDecoder(system, input, IsLooping, AspectRatio, FrameWidth, FrameHeight);
        system.Track(decoder);
        decoder.Start();
    }

    private void EnsureTexture()
    {
        if (texture == null || texture.Width != FrameWidth || texture.Height != FrameHeight)
        {
            var videos = VideoSystem.Of(Runtime);
            if (texture != null) videos.GiveBack(texture);
            texture = videos.TakeTexture(FrameWidth, FrameHeight, GameObject.Name + " video");
        }
    }

    /// <summary>Plays from where it is; from the beginning, prepared again, when stopped or over.</summary>
    public void Play()
    {
        playing = true;
        if (decoder == null && LastError == null) Prepare();
    }

    /// <summary>Holds the frame on show; decoding waits with it.</summary>
    public void Pause() => playing = false;

    /// <summary>Stops playing and ends decoding; the next <see cref="Play"/> or <see cref="Prepare"/> starts from the beginning.</summary>
    public void Stop()
    {
        playing = false;
        EndDecoding();
        IsPrepared = false;
        Frame = -1;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && decoder == null && (Source == VideoSource.Url ? Url.Length > 0 : Clip != null)) Play();
    }

    /// <summary>Takes in what the decoder made since the last frame: the first frame, the frame now due, or an error.</summary>
    protected internal override void Update()
    {
        if (refusalUntold)
        {
            refusalUntold = false;
            Fail(LastError!, log: true);
            return;
        }
        var d = decoder;
        if (d == null) return;
        if (!IsPrepared)
        {
            if (d.Available > 0)
            {
                ShowNext(d);
                IsPrepared = true;
                PrepareCompleted?.Invoke(this);
            }
            else if (d.Error != null)
            {
                FailDecoding(d);
            }
            return;
        }
        if (playing) Advance(d);
        if (d.Available == 0 && d.IsFinished)
        {
            // The video is over (or broke off): keep its last frame on show.
            playing = false;
            if (d.Error != null) FailDecoding(d);
            else EndDecoding();
        }
    }

    private void Advance(FfmpegDecoder d)
    {
        playClock += Time.UnscaledDeltaTime;
        var due = (long)(playClock * FfmpegDecoder.FramesPerSecond);
        while (d.Available > 0 && d.NextIndex <= due)
        {
            // Behind (a slow frame): drop to the newest frame that is due rather than play catch-up.
            if (d.Available > 1 && d.NextIndex < due) SkipNext(d);
            else ShowNext(d);
        }
        // A decoder that falls behind holds the clock, so that the frames it brings next are shown, not skipped.
        if (d.Available == 0) playClock = Math.Min(playClock, (Frame + 1.0) / FfmpegDecoder.FramesPerSecond);
    }

    private void ShowNext(FfmpegDecoder d)
    {
        Frame = d.NextIndex;
        d.Peek().CopyTo(texture!.Pixels);
        d.Take();
        texture.Apply();
    }

    private static void SkipNext(FfmpegDecoder d) => d.Take();

    private void FailDecoding(FfmpegDecoder d)
    {
        // Ended before the news goes out, so that a listener may prepare the player again.
        EndDecoding();
        // A missing program is the same news for every player: the log hears it once a process.
        Fail(d.Error!, log: !d.ProgramMissing || VideoSystem.FirstReportOfMissing(VideoSystem.Of(Runtime).FfmpegPath));
    }

    private void Fail(string message, bool log)
    {
        LastError = message;
        if (log) Runtime.Log.Error("Video: " + message);
        ErrorReceived?.Invoke(this, message);
    }

    private void EndDecoding()
    {
        decoder?.Dispose();
        decoder = null;
    }

    protected internal override void OnDestroy()
    {
        playing = false;
        EndDecoding();
        if (texture != null) VideoSystem.Of(Runtime).GiveBack(texture);
    }
}
