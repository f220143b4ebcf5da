using SkyQuarry.Engine.Video;

namespace SkyQuarry.Engine.Testing;

/// <summary>A video file played through the engine's video player, as a screen would show it.</summary>
public static class VideoFrames
{
    /// <summary>Plays <paramref name="path"/> once to its end in a harness of its own, at the player's frame
    /// rate, and gives every picture shown (RGBA, <paramref name="width"/> by <paramref name="height"/>). The
    /// decoder works in real time while the harness's clock is its own: between frames this waits for it, off
    /// the frame loop, up to <paramref name="patience"/> for each frame. Throws with the player's error.</summary>
    public static async Task<IReadOnlyList<byte[]>> ShowAll(string path, int width, int height, TimeSpan patience)
    {
        using var h = new Harness();
        var player = h.Build(rt =>
        {
            var p = rt.CreateObject("Video").AddComponent<VideoPlayer>();
            p.Source = VideoSource.Url;
            p.Url = path;
            p.FrameWidth = width;
            p.FrameHeight = height;
            return p;
        });
        h.FrameTime = 1.0 / FfmpegDecoder.FramesPerSecond;
        var pictures = new List<byte[]>();
        while (player.LastError == null && (!player.IsPrepared || player.IsPlaying))
        {
            if (player.Decoder is { Available: 0, IsFinished: false } d)
            {
                var added = d.WhenFrameAdded();
                if (await Task.WhenAny(added, Task.Delay(patience)).ConfigureAwait(false) != added) throw new TimeoutException($"{path}: the decoder stopped bringing frames.");
            }
            var before = player.Frame;
            h.Frames(1);
            if (player.Frame != before) pictures.Add([.. player.Texture!.Pixels]);
        }
        if (player.LastError != null) throw new InvalidDataException(player.LastError);
        return pictures;
    }
}
