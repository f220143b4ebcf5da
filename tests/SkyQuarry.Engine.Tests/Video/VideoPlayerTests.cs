using System.Net;
using System.Net.Sockets;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Net;
using SkyQuarry.Engine.Video;

namespace SkyQuarry.Engine.Tests.Video;

public sealed class VideoPlayerTests(TestClips clips) : IClassFixture<TestClips>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Harness h = new Harness(network: NetworkMode.ForceOnline).CaptureLog();

    public void Dispose() => h.Dispose();

    private VideoPlayer MakePlayer(Action<VideoPlayer> setUp) => h.Build(rt =>
    {
        var p = rt.CreateObject("Screen").AddComponent<VideoPlayer>();
        p.PlayOnAwake = false;
        setUp(p);
        return p;
    });

    private VideoPlayer ClipPlayer(string path, bool loop = false) => MakePlayer(p =>
    {
        p.Source = VideoSource.VideoClip;
        p.Clip = VideoClip.FromFile(path);
        p.IsLooping = loop;
    });

    /// <summary>Frames until the condition holds; between frames, waits for the decoder off the frame loop,
    /// since it works in real time while the harness's clock is its own.</summary>
    private async Task FramesUntil(VideoPlayer player, Func<bool> condition, int framesEach = 1)
    {
        var deadline = Task.Delay(Patience);
        while (!condition())
        {
            if (player.Decoder is { } d)
            {
                var added = d.WhenFrameAdded();
                if (await Task.WhenAny(added, deadline) == deadline) throw new TimeoutException("The decoder stopped bringing frames.");
            }
            else if (deadline.IsCompleted)
            {
                throw new TimeoutException("Still waiting for the video player.");
            }
            h.Frames(framesEach);
        }
    }

    private static (int R, int G, int B, int A) Pixel(VideoPlayer p, int x, int y)
    {
        var c = p.Texture!.GetPixel(x, y);
        return ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255), (int)MathF.Round(c.A * 255));
    }

    private static bool IsRed(VideoPlayer p) => Pixel(p, 320, 180) is { R: > 200, G: < 50, B: < 50, A: 255 };

    private static bool IsBlue(VideoPlayer p) => Pixel(p, 320, 180) is { R: < 50, G: < 50, B: > 200, A: 255 };

    private List<string> ErrorLines()
    {
        return h.LogMessages(LogLevel.Error);
    }

    [Fact]
    public async Task Prepare_puts_the_first_frame_in_the_texture_fitted_inside_the_frame_and_waits_for_play()
    {
        var player = ClipPlayer(clips.RedThenBlue);
        var completed = 0;
        player.PrepareCompleted += _ => completed++;

        player.Prepare();
        Assert.False(player.IsPrepared);
        await FramesUntil(player, () => player.IsPrepared);

        Assert.Equal(1, completed);
        Assert.Equal((640, 360), (player.Texture!.Width, player.Texture.Height));
        Assert.Equal(0, player.Frame);
        Assert.True(IsRed(player), $"centre {Pixel(player, 320, 180)}");
        // 320x240 fits 640x360 at 480x360: bands of 80 pixels either side are left transparent.
        Assert.Equal(0, Pixel(player, 40, 180).A);
        Assert.Equal(0, Pixel(player, 600, 180).A);
        Assert.True(Pixel(player, 100, 180) is { R: > 200, A: 255 });
        Assert.False(player.IsPlaying);

        var version = player.Texture.Version;
        h.Seconds(1);
        Assert.Equal((0, version), (player.Frame, player.Texture.Version));
        Assert.Null(player.LastError);
    }

    [Theory]
    [InlineData(VideoAspectRatio.FitInside, "80 transparent pixels left and right")]
    [InlineData(VideoAspectRatio.FitOutside, "all covered, top and bottom cut off")]
    [InlineData(VideoAspectRatio.Stretch, "all covered")]
    [InlineData(VideoAspectRatio.NoScaling, "320x240 in the middle")]
    public async Task The_picture_is_fitted_into_the_frame_as_the_aspect_ratio_says(VideoAspectRatio mode, string expected)
    {
        var player = ClipPlayer(clips.RedThenBlue);
        player.AspectRatio = mode;
        player.Prepare();
        await FramesUntil(player, () => player.IsPrepared);

        bool Covered(int x, int y) => Pixel(player, x, y).A == 255;
        var covered = (Covered(40, 180), Covered(100, 180), Covered(320, 20), Covered(320, 180));
        var want = mode switch
        {
            VideoAspectRatio.FitInside => (false, true, true, true),
            VideoAspectRatio.NoScaling => (false, false, false, true),
            _ => (true, true, true, true),
        };
        Assert.True(want == covered, $"{mode}, {expected}: {covered}");
        Assert.True(IsRed(player));
    }

    [Fact]
    public async Task A_looping_clip_starts_again_and_keeps_real_time_through_slow_motion_and_a_paused_game()
    {
        var player = ClipPlayer(clips.RedThenBlue, loop: true);
        h.Time.TimeScale = 0;
        player.Play();
        await FramesUntil(player, () => player.IsPlaying);
        var startedAt = h.Time.RealTime;
        var seenBlue = false;

        // The clip is 30 frames long; two and a half times through it, every frame shows the part it comes from.
        while (player.Frame < 75)
        {
            await FramesUntil(player, () => true);
            h.Frames(1);
            var inClip = player.Frame % 30;
            Assert.True(inClip < 15 ? IsRed(player) : IsBlue(player), $"frame {player.Frame}: {Pixel(player, 320, 180)}");
            seenBlue |= inClip >= 15;
        }

        Assert.True(seenBlue);
        Assert.True(h.Time.RealTime - startedAt >= (player.Frame - 1) / 30.0, "frames are not shown before they are due");
        Assert.Equal(0, h.Time.Time);
        Assert.Null(player.LastError);
    }

    [Fact]
    public async Task A_clip_that_does_not_loop_stops_on_its_last_frame_plays_again_from_the_start_and_pause_holds_the_picture()
    {
        var player = ClipPlayer(clips.RedThenBlue);
        player.Play();
        await FramesUntil(player, () => player.Frame >= 10);

        player.Pause();
        var held = player.Frame;
        h.Seconds(0.5);
        Assert.Equal(held, player.Frame);
        Assert.False(player.IsPlaying);

        player.Play();
        await FramesUntil(player, () => !player.IsPlaying, framesEach: 2);
        Assert.Equal(29, player.Frame);
        Assert.True(IsBlue(player));
        Assert.True(player.IsPrepared);
        Assert.Null(player.LastError);

        // Played again once over, it starts from the beginning.
        player.Play();
        await FramesUntil(player, () => player.IsPlaying);
        Assert.True(player.Frame < 15 && IsRed(player), $"frame {player.Frame}");
    }

    [Theory]
    [InlineData("/clip.mp4")]
    [InlineData("/cut.mp4")]
    public async Task An_http_address_plays_and_is_requested_again_to_loop_even_when_the_server_breaks_off(string path)
    {
        var clip = await File.ReadAllBytesAsync(clips.RedThenBlue);
        using var server = new TestHttpServer()
            .On("/clip.mp4", TestHttpServer.Reply(200, clip, "video/mp4"))
            // Closes the connection a little before the end of the body it announced: the last frames are lost.
            .On("/cut.mp4", TestHttpServer.Reply(200, clip[..(clip.Length - 200)], "video/mp4", contentLength: clip.Length));
        var player = MakePlayer(p =>
        {
            p.Source = VideoSource.Url;
            p.Url = server.Url(path);
            p.IsLooping = true;
        });

        player.Play();
        await FramesUntil(player, () => player.Frame >= 40);

        Assert.True(server.Connections >= 2, $"{server.Connections} requests");
        Assert.True(IsRed(player) || IsBlue(player));
        Assert.Null(player.LastError);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_stream_that_breaks_off_after_playing_is_requested_again_when_it_loops_and_fails_once_when_not(bool loop)
    {
        // A stand-in for ffmpeg whose every run brings three frames and then fails, as a dropped connection does.
        var runs = Path.Combine(clips.Folder, $"runs-{Guid.NewGuid():N}");
        var program = Path.Combine(clips.Folder, $"breaks-off-{Guid.NewGuid():N}.sh");
        await File.WriteAllTextAsync(program, $"#!/bin/sh\necho run >> '{runs}'\nhead -c {3 * 640 * 360 * 4} /dev/zero\necho 'Connection reset by peer' >&2\nexit 1\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        h.Runtime.Services.Set(new VideoSystem { FfmpegPath = program });
        var player = MakePlayer(p =>
        {
            p.Source = VideoSource.Url;
            p.Url = "http://127.0.0.1/clip.mp4";
            p.IsLooping = loop;
        });

        player.Play();
        if (loop)
        {
            await FramesUntil(player, () => player.Frame >= 10);
            Assert.True(File.ReadAllLines(runs).Length >= 4);
            Assert.Null(player.LastError);
        }
        else
        {
            await FramesUntil(player, () => player.LastError != null, framesEach: 2);
            Assert.Equal("http://127.0.0.1/clip.mp4 does not play: Connection reset by peer", player.LastError);
            Assert.Equal(["Video: " + player.LastError], ErrorLines());
            Assert.Equal((2, true), (player.Frame, player.IsPrepared));
            Assert.Single(File.ReadAllLines(runs));
        }
    }

    public static TheoryData<string, string> Unplayable => new()
    {
        { "closed port", "http://127.0.0.1:{port}/clip.mp4" },
        { "server error", "{server}/broken" },
        { "server that never answers", "{server}/silent" },
        { "web page", "{server}/page" },
        { "not a video", "{notavideo}" },
        { "missing file", "file:///no/such/folder/clip.mp4" },
        { "another protocol", "rtsp://127.0.0.1/clip" },
        { "an ffmpeg protocol", "concat:{notavideo}|{notavideo}" },
        { "ftp", "ftp://127.0.0.1/clip.mp4" },
        { "password in a refused address", "ftp://promo:secret@127.0.0.1/clip.mp4" },
        { "password in an address that does not answer", "http://promo:secret@127.0.0.1:{port}/clip.mp4" },
        { "no address", "" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public async Task An_address_that_does_not_play_ends_in_one_error_and_never_prepares(string name, string url)
    {
        using var server = new TestHttpServer()
            .On("/broken", TestHttpServer.Reply(500, "oops"))
            .On("/silent", TestHttpServer.Silent)
            .On("/page", TestHttpServer.Reply(200, "<html>not a video</html>", "text/html"));
        h.Runtime.Services.Set(new VideoSystem { NetworkTimeout = TimeSpan.FromSeconds(1) });
        var player = MakePlayer(p =>
        {
            p.Source = VideoSource.Url;
            p.Url = url
                .Replace("{port}", ClosedPort().ToString(), StringComparison.Ordinal)
                .Replace("{server}", server.Url(""), StringComparison.Ordinal)
                .Replace("{notavideo}", clips.NotAVideo, StringComparison.Ordinal);
            p.IsLooping = true;
        });
        var errors = new List<string>();
        player.ErrorReceived += (_, e) => errors.Add(e);

        player.Play();
        if (player.Decoder is { } d) await d.Finished.WaitAsync(Patience);
        h.Frames(30);

        Assert.True(errors.Count == 1, $"{name}: {string.Join(" / ", errors)}");
        Assert.Equal(errors[0], player.LastError);
        Assert.DoesNotContain("secret", errors[0], StringComparison.Ordinal);
        Assert.Equal(["Video: " + errors[0]], ErrorLines());
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, VideoSystem.Of(h.Runtime).RunningDecoders);
    }

    [Theory]
    [InlineData("rtsp://127.0.0.1/clip")]
    [InlineData("http://127.0.0.1:{port}/clip.mp4")]
    public async Task A_listener_told_of_an_error_may_prepare_the_player_again(string url)
    {
        var player = MakePlayer(p =>
        {
            p.Source = VideoSource.Url;
            p.Url = url.Replace("{port}", ClosedPort().ToString(), StringComparison.Ordinal);
        });
        var told = 0;
        player.ErrorReceived += (p, _) =>
        {
            told++;
            p.Source = VideoSource.VideoClip;
            p.Clip = VideoClip.FromFile(clips.RedThenBlue);
            p.Prepare();
        };

        player.Prepare();
        Assert.Equal(0, told);
        await FramesUntil(player, () => player.IsPrepared);

        Assert.Equal(1, told);
        Assert.Null(player.LastError);
        Assert.True(IsRed(player));
    }

    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task Without_ffmpeg_every_player_reports_it_and_the_log_hears_it_once()
    {
        h.Runtime.Services.Set(new VideoSystem { FfmpegPath = "/no/such/ffmpeg-" + Guid.NewGuid().ToString("N") });
        var first = ClipPlayer(clips.RedThenBlue);
        var second = ClipPlayer(clips.RedThenBlue);

        foreach (var p in new[] { first, second, first })
        {
            p.Prepare();
            await p.Decoder!.Finished.WaitAsync(Patience);
            h.Frames(2);
        }

        Assert.All(new[] { first, second }, p => Assert.Equal(VideoSystem.MissingFfmpegMessage, p.LastError));
        Assert.False(first.IsPrepared || second.IsPrepared);
        Assert.Equal(["Video: " + VideoSystem.MissingFfmpegMessage], ErrorLines());
    }

    public enum Ending
    {
        Destroy,
        Stop,
        PrepareAgain,
        DisposeRuntime,
    }

    [Theory]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.PrepareAgain)]
    [InlineData(Ending.DisposeRuntime)]
    public async Task The_process_and_its_thread_are_gone_when_the_player_ends(Ending ending)
    {
        var player = ClipPlayer(clips.RedThenBlue, loop: true);
        player.Play();
        await FramesUntil(player, () => player.Frame >= 3);
        var decoder = player.Decoder!;
        var pid = decoder.ProcessId!.Value;
        Assert.True(Directory.Exists($"/proc/{pid}"));

        switch (ending)
        {
            case Ending.Destroy: h.Runtime.Destroy(player.GameObject); h.Frames(1); break;
            case Ending.Stop: player.Stop(); break;
            case Ending.PrepareAgain: player.Prepare(); break;
            case Ending.DisposeRuntime: h.Runtime.Dispose(); break;
        }
        await decoder.Finished.WaitAsync(Patience);

        // Gone and reaped: no zombie is left under the process's id.
        Assert.False(Directory.Exists($"/proc/{pid}"), $"process {pid} is still there");
        if (ending == Ending.PrepareAgain)
        {
            Assert.NotSame(decoder, player.Decoder);
            await FramesUntil(player, () => player.IsPrepared);
            Assert.Equal(0, player.Frame);
        }
    }

    [Fact]
    public async Task Steady_play_allocates_nothing_on_the_main_thread()
    {
        var player = ClipPlayer(clips.RedThenBlue, loop: true);
        player.Play();
        await FramesUntil(player, () => player.Frame >= 30);

        var from = player.Frame;
        long allocated = 0;
        for (var i = 0; i < 60; i++)
        {
            // Only the frames count: the waiting between them is the test's, not the player's.
            while (player.Decoder!.Available == 0) await player.Decoder.WhenFrameAdded().WaitAsync(Patience);
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(2);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(player.Frame >= from + 50, $"{player.Frame - from} frames shown");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public async Task The_built_in_clip_is_small_fills_the_frame_and_loops()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "clips", "pantry-rush.mp4");
        Assert.InRange(new FileInfo(path).Length, 1, 1024 * 1024);
        var player = ClipPlayer(path, loop: true);

        player.Play();
        await FramesUntil(player, () => player.IsPrepared);
        // 16:9 as the frame is, so nothing is left transparent; the title banner is red.
        Assert.Equal(255, Pixel(player, 0, 0).A);
        Assert.Equal(255, Pixel(player, 639, 359).A);
        Assert.True(Pixel(player, 320, 8) is { R: > 150, G: < 90, B: < 90 }, $"banner {Pixel(player, 320, 8)}");

        // Six to ten seconds at 30 frames a second, then round again to the very same first picture.
        var first = player.Texture!.Pixels.ToArray();
        await FramesUntil(player, () => player.Frame > 300 || (player.Frame >= 180 && player.Texture.Pixels.AsSpan().SequenceEqual(first)));
        Assert.InRange(player.Frame, 180, 300);
        Assert.Null(player.LastError);
    }
}
