using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Raylib_cs;
using SkyQuarry.Desktop;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Engine.Video;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.WindowBench;

internal static class WindowBenchmark
{
    /// <summary>Birds in view while the play screen is measured: <c>--birds N</c>.</summary>
    public static int Birds { get; set; } = 30;

    /// <summary>The share of the window the world is drawn at: <c>--render-scale PERCENT</c>.</summary>
    public static float RenderScale { get; set; } = 1f;

    /// <summary>Numbers of birds and render scales to take in turns (<c>--birds 0,10,30</c>, <c>--render-scale 100,50</c>):
    /// with more than one of either, the play screen is measured at each, beside the floor, in turns.</summary>
    public static int[] BirdCounts { get; set; } = [];

    public static float[] RenderScales { get; set; } = [];
    private const double GoalMedianMs = 8.0;
    private const double GoalP99Ms = 12.0;
    private const double GoalVideoMedianMs = 1.0;

    /// <summary>A step that puts something on the loaded play screen before it is measured, with the field
    /// of view the main camera is held at, and says what it added (for the table's row).</summary>
    public delegate string SetupStep(Runtime runtime, float fieldOfView);

    /// <summary>What the play screen is measured with, in order; a further load (the rifle, a bullet in
    /// bullet time) is one more step here.</summary>
    private static readonly SetupStep[] PlayScreenSetup = [PlaceBirds];

    /// <summary>The play screen with the rifle firing as well: <c>--bullet-time</c>.</summary>
    public static bool BulletTime { get; set; }

    /// <summary>A video file to measure playing over the play screen, after the play screen alone: <c>--video CLIP</c>.</summary>
    public static string? VideoClipPath { get; set; }

    /// <summary>Measures the continue offer with its promotion clip playing, after the play screen alone:
    /// <c>--continue-offer</c>.</summary>
    public static bool ContinueOffer { get; set; }

    /// <summary>The size the video is shown at in the window: <c>--video-size WxH</c>.</summary>
    public static System.Numerics.Vector2 VideoArea { get; set; } = new(960, 540);

    /// <param name="fov">Field of view the main camera is held at (a zoomed scope), or null for the game's own.</param>
    /// <param name="screenshot">PNG file for a picture of the play screen after the measurement, or null.</param>
    public static int Run(double seconds, double warmup, float? fov, string? screenshot) =>
        InWindow(seconds, warmup, options => FrameTimes(options, seconds, warmup, fov, screenshot));

    /// <summary>Runs <paramref name="measure"/> in the benchmark's window (1280x720, frames not held to a rate),
    /// with a temporary data folder; 1 when there is no window to be had.</summary>
    public static int InWindow(double seconds, double warmup, Func<HostOptions, int> measure)
    {
        var data = Path.Combine(Path.GetTempPath(), "skyquarry-windowbench-" + Environment.ProcessId);
        var options = new HostOptions { DataDir = data, Offline = true };
        try
        {
            DesktopWindow.Open(options);
        }
        catch (HostException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run the benchmark under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/SkyQuarry.WindowBench");
            return 1;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            Console.WriteLine($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, renderer {Renderer()}; {warmup:0.#} s warm-up, then {seconds:0.#} s measured.");
            return measure(options);
        }
        finally
        {
            DesktopWindow.Close();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
                // Only a temporary folder.
            }
        }
    }

    private static int FrameTimes(HostOptions options, double seconds, double warmup, float? fov, string? screenshot)
    {
        var floor = Measure(seconds, warmup, EmptyFrame);

        // Measured on the play screen, which the game itself reaches through the menu.
        using var session = new GameSession(options, new StopwatchClock(), new SilentAudioBackend(), firstScreen: GameScreens.PlayScreen);
        session.Runtime.Log.Enabled = false;
        using var renderer = new FrameRenderer(session.Runtime.Log, FrameRenderer.DefaultFontFolder) { RenderScale = RenderScale };
        var mainCamera = Camera.Main(session.Runtime) ?? throw new InvalidOperationException("The play screen has no main camera.");
        // Held before anything is placed, so that what is placed is placed in the view measured.
        var fieldOfView = fov ?? mainCamera.FieldOfView;
        mainCamera.FieldOfView = fieldOfView;
        SetupStep[] setup = BulletTime ? [.. PlayScreenSetup, ShootInBulletTime] : PlayScreenSetup;
        var added = string.Join(", ", setup.Select(step => step(session.Runtime, fieldOfView)));
        var actionCamera = session.Runtime.FindObjectOfType<SkyQuarry.Game.Rifle.AS_ActionCamera>();
        var inBulletTime = new List<bool>(100_000);
        var host = new WindowHost(session, renderer, options) { PaceFrames = false };
        Func<bool> PlayFrame(Counters counters) => () =>
        {
            mainCamera.FieldOfView = fieldOfView;
            // Only what the frame allocates counts, not the measuring around it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var mark = counters.FrameBegins();
            var more = host.RunFrame();
            counters.FrameEnds(mark);
            counters.FrameAllocated(GC.GetAllocatedBytesForCurrentThread() - before);
            inBulletTime.Add(actionCamera is { InAction: true });
            return more;
        };
        // Steady play has its ground figures out: the spawner makes one every 2 s up to its most, and making
        // them, with their meshes' first upload, is how a game starts, not what its frames cost.
        var spawner = session.Runtime.FindObjectOfType<EnemySpawner>();
        var filling = Stopwatch.StartNew();
        while (spawner != null && spawner.Alive < spawner.MaxObject && filling.Elapsed.TotalSeconds < 30)
        {
            mainCamera.FieldOfView = fieldOfView;
            if (!host.RunFrame()) break;
        }
        if (BirdCounts.Length > 1 || RenderScales.Length > 1)
        {
            Curve.Run(seconds, warmup, host, renderer, session.Runtime, BirdCounts.Length > 0 ? BirdCounts : [Birds], RenderScales.Length > 0 ? RenderScales : [RenderScale],
                () => mainCamera.FieldOfView = fieldOfView);
            return 0;
        }
        var counters = new Counters(renderer);
        var play = Measure(seconds, warmup, PlayFrame(counters), counters.Start, counters.FrameMeasured);
        counters.Stop(play.Count);

        // The same screen with a video over it, against itself without: what the video adds is the difference.
        VideoRuns? video = null;
        if (VideoClipPath != null)
        {
            var player = PlayVideo(session.Runtime, VideoClipPath);
            var waited = Stopwatch.StartNew();
            while (!player.IsPlaying && player.LastError == null && waited.Elapsed.TotalSeconds < 30 && host.RunFrame())
            {
            }
            if (!player.IsPlaying)
            {
                Console.Error.WriteLine($"The video did not play: {player.LastError ?? "not prepared within 30 s"}.");
                return 1;
            }
            video = MeasureVideo(seconds, warmup, host, renderer, player, () => mainCamera.FieldOfView = fieldOfView);
        }
        OfferRuns? offer = null;
        if (ContinueOffer)
        {
            offer = MeasureContinueOffer(seconds, warmup, host, renderer, () => mainCamera.FieldOfView = fieldOfView);
            if (offer == null) return 1;
        }
        if (screenshot != null)
        {
            Raylib.BeginDrawing();
            session.Step(renderer.Render);
            Screenshot.Write(screenshot, Screenshot.CapturePng());
            Raylib.EndDrawing();
        }

        Console.WriteLine();
        Console.WriteLine("| run | frames | median ms | p99 ms | worst ms | mean ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        Console.WriteLine(floor.Row("empty raylib window (floor)"));
        Console.WriteLine(play.Row($"play screen, {added}, field of view {fieldOfView:0.#}°, render scale {renderer.RenderScale:P0}"));
        if (offer != null)
        {
            Console.WriteLine(offer.Without.Row("lives out, the continue offer hidden (its clip paused), taken in turns with the two below"));
            Console.WriteLine(offer.Still.Row("the continue offer showing without its clip (picture taken away, nothing decoded)"));
            Console.WriteLine(offer.Showing.Row("the continue offer showing, its promotion clip playing"));
        }
        if (video != null)
        {
            Console.WriteLine(video.Without.Row("play screen again, taken in turns with the two below"));
            Console.WriteLine(video.Playing.Row($"the same with a video playing over it ({Path.GetFileName(VideoClipPath)})"));
            Console.WriteLine(video.Held.Row("the same with the video paused (its picture drawn, nothing decoded or uploaded)"));
        }
        Console.WriteLine();
        Console.WriteLine($"play screen per frame: {counters.DrawCallsPerFrame:F1} draw calls of meshes ({counters.TrianglesPerFrame:F0} triangles), {counters.MeshesPerFrame:F1} pieces drawn and {counters.CulledPerFrame:F1} culled, " +
            $"{counters.BytesPerFrame:F0} bytes allocated ({counters.RendererBytesPerFrame:F0} of them by the renderer); CPU {counters.MainCpuPerFrame:F2} ms on the main thread and {counters.ProcessCpuPerFrame:F2} ms in all " +
            $"(the rest is the rasterizer's threads); during the run: {counters.MeshUploads} mesh and {counters.TextureUploads} texture uploads, " +
            $"GC collections gen0 {counters.Gen0} / gen1 {counters.Gen1} / gen2 {counters.Gen2}, {counters.MethodsCompiled} methods compiled ({counters.CompileMs:F0} ms); birds in view at the end: {BirdsInView(session.Runtime, mainCamera)} of {CountBirds(session.Runtime)}.");
        if (BulletTime)
        {
            var ui = SkyQuarry.Game.Game.GameUI.instance;
            Console.WriteLine($"the bullet-time camera had the screen in {BulletTimeShare(inBulletTime):P0} of the frames (warm-up included); score {ui?.score}, lives {ui?.totalLifes}, screen loads {session.Runtime.Screens.LoadCount}.");
        }
        if (video != null) Console.WriteLine(video.Report());
        if (offer != null) Console.WriteLine(offer.Report());
        Console.WriteLine($"steady play: {(counters.SteadyBytes < 0 ? "fewer frames than" : $"{counters.SteadyBytes} bytes allocated by game and renderer over the first")} {Counters.SteadyFrames} measured frames.");
        Console.WriteLine(counters.LongFrames());
        Console.WriteLine($"longest frame {play.Worst / play.Median:F1} times the median ({play.Worst:F2} ms, in frame {play.WorstFrame} of the measured run); " +
            $"the floor's longest is {floor.Worst / floor.Median:F1} times its median; frames over 3 times the median: {play.Over(3 * play.Median)} of the play screen's, {floor.Over(3 * floor.Median)} of the floor's.");
        Console.WriteLine($"goal: median within {GoalMedianMs} ms and p99 within {GoalP99Ms} ms on software rendering: median {Verdict(play.Median, GoalMedianMs)} ({play.Median:F2} ms), " +
            $"p99 {Verdict(play.P99, GoalP99Ms)} ({play.P99:F2} ms); the floor's are {floor.Median:F2} and {floor.P99:F2} ms.");
        return 0;
    }

    private static string Verdict(double value, double goal) => value <= goal ? "met" : "missed";

    public static bool EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        return !Raylib.WindowShouldClose();
    }

    private static string Renderer()
    {
        var vendor = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        return string.IsNullOrEmpty(vendor) ? "Mesa (llvmpipe unless a GPU is present)" : vendor;
    }

    /// <summary>Thirty birds of the game's own templates, spread over the main camera's view (at the field of
    /// view measured) at 40 to 110 units, each flying to and fro in its own band.</summary>
    private static string PlaceBirds(Runtime runtime, float fieldOfView)
    {
        var spawner = runtime.FindObjectOfType<BirdSpawn>() ?? throw new InvalidOperationException("The play screen has no bird spawner.");
        // The spawner's own birds would come and go during the measurement.
        spawner.Enabled = false;
        spawner.gameOver = true;
        foreach (var o in runtime.FindGameObjectsWithTag("Bird")) runtime.Destroy(o.Transform.Root.GameObject);
        var flock = runtime.CreateObject("Flock").AddComponent<Flock>();
        flock.Templates = spawner.birds;
        flock.FieldOfView = fieldOfView;
        for (var i = 0; i < Birds; i++) flock.Place(i);
        return $"{Birds} birds";
    }

    /// <summary>A looping video on a canvas of its own over the play screen, shown by a raw image as the
    /// continue offer shows its promotion clip.</summary>
    private static VideoPlayer PlayVideo(Runtime runtime, string clip)
    {
        VideoPlayer player = null!;
        runtime.Build(() =>
        {
            var canvas = runtime.CreateObject("VideoCanvas");
            canvas.AddComponent<Canvas>().SortOrder = 100;
            canvas.Rect.Stretch();
            var screen = runtime.CreateObject("Video", canvas.Transform);
            screen.Rect.Anchor(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, VideoArea);
            var image = screen.AddComponent<RawImage>();
            image.RaycastTarget = false;
            player = screen.AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.IsLooping = true;
            player.AudioOutputMode = VideoAudioOutputMode.None;
            player.Clip = VideoClip.FromFile(clip);
            player.Prepare();
            image.Texture = player.Texture;
            player.Play();
        });
        return player;
    }

    /// <summary>A scripted rifleman who fires at the nearest bird as soon as his rifle is ready, so that most of
    /// the run is a bullet in bullet time; every bird he brings down is replaced, so thirty stay in flight.</summary>
    public static string ShootInBulletTime(Runtime runtime, float fieldOfView)
    {
        var shooter = runtime.CreateObject("Rifleman").AddComponent<SkyQuarry.Game.Controls.ScriptedShooter>();
        shooter.Interval = 0.1f;
        var flock = runtime.FindObjectOfType<Flock>();
        if (flock != null) flock.Replenish = true;
        return "the rifle firing, a bullet in bullet time";
    }

    /// <summary>What share of the measured frames the bullet-time camera had the screen.</summary>
    private static double BulletTimeShare(List<bool> frames) => frames.Count == 0 ? 0 : frames.Count(b => b) / (double)frames.Count;

    private static int CountBirds(Runtime runtime) => runtime.FindObjectsOfType<KeepInView>().Count;

    private static int BirdsInView(Runtime runtime, Camera camera) => runtime.FindObjectsOfType<KeepInView>().Count(bird =>
    {
        var s = camera.WorldToScreenPoint(bird.Transform.Position);
        return s.Z > 0 && s.X >= 0 && s.X <= camera.PixelWidth && s.Y >= 0 && s.Y <= camera.PixelHeight;
    });

    /// <summary>The continue offer as a game reaches it (the last life lost on a miss), its clip prepared, then
    /// measured in turns of half a second: hidden with its clip paused; showing without the clip (its picture
    /// taken away, nothing decoded); and showing with the clip playing. The offer is the screen's own popup with
    /// the clip it prepares; offline that is the built-in clip.</summary>
    private static OfferRuns? MeasureContinueOffer(double seconds, double warmup, WindowHost host, FrameRenderer renderer, Action beforeFrame)
    {
        var ui = SkyQuarry.Game.Game.GameUI.instance;
        var popup = SkyQuarry.Game.Ads.StreamVideo.instance;
        var player = popup?.GetComponent<VideoPlayer>();
        if (ui == null || popup == null || player == null)
        {
            Console.Error.WriteLine("The play screen has no continue offer to measure.");
            return null;
        }
        ui.totalLifes = 1;
        ui.hitted = false;
        ui.checkGameOver();
        var waited = Stopwatch.StartNew();
        while (!player.IsPrepared && player.LastError == null && waited.Elapsed.TotalSeconds < 30 && host.RunFrame())
        {
        }
        if (!player.IsPrepared || popup.WatchVideoPopupImage is not { Enabled: true })
        {
            Console.Error.WriteLine($"The continue offer's clip did not play: {player.LastError ?? "not prepared within 30 s, or the offer is not showing"}.");
            return null;
        }
        var picture = popup.rawImage?.GameObject;
        var runs = InTurns(3, counted: 2, seconds, warmup, host, renderer, player, beforeFrame, turn =>
        {
            if (turn == 0)
            {
                popup.HideCrossPromotionVideoPopupUI(true);
                player.Pause();
                return;
            }
            popup.PlayCrossPromotionVideo();
            if (turn == 1)
            {
                player.Pause();
                picture?.SetActive(false);
            }
        });
        return new OfferRuns(runs.Times[0], runs.Times[1], runs.Times[2], runs.Shown, runs.Bytes, seconds);
    }

    private sealed record OfferRuns(Times Without, Times Still, Times Showing, long Shown, long ShowingBytes, double Seconds)
    {
        public string Report()
        {
            var clip = Showing.Median - Still.Median;
            return $"the continue offer: {Shown} clip frames shown in {Showing.Count} frames ({Shown / Seconds:F1} a second), {ShowingBytes / (double)Math.Max(1, Showing.Count):F0} bytes allocated a frame; " +
                $"the popup without its clip adds {Still.Median - Without.Median:F2} ms to the median; the clip (its picture, decoding and upload) adds {clip:F2} ms to the median and " +
                $"{Showing.P99 - Still.P99:F2} ms to the p99 over that (goal: the clip at most {GoalVideoMedianMs} ms to the median: {Verdict(clip, GoalVideoMedianMs)}); " +
                $"worst frame with the clip {Showing.Worst:F2} ms, {Showing.Worst / Showing.Median:F1} times its median.";
        }
    }

    /// <summary>What the video runs measured, taken in turns so that a change in the machine's load falls on all three alike.</summary>
    private sealed record VideoRuns(Times Without, Times Playing, Times Held, long Shown, long Uploads, long PlayingBytes, double Seconds, VideoPlayer Player)
    {
        public string Report()
        {
            var added = Playing.Median - Without.Median;
            return $"with the video: {Shown} video frames shown in {Playing.Count} frames ({Shown / Seconds:F1} a second, {Player.FrameWidth}x{Player.FrameHeight} drawn at {VideoArea.X:0}x{VideoArea.Y:0}), " +
                $"{Uploads} texture uploads, {PlayingBytes / (double)Math.Max(1, Playing.Count):F0} bytes allocated a frame; against the play screen taken in turns, the video adds {added:F2} ms to the median " +
                $"({Held.Median - Without.Median:F2} ms of it drawing the picture) and {Playing.P99 - Without.P99:F2} ms to the p99 (goal: at most {GoalVideoMedianMs} ms to the median: {Verdict(added, GoalVideoMedianMs)}).";
        }
    }

    /// <summary>The play screen without the video (its canvas hidden), with it playing, and with it paused, in
    /// turns of half a second until each has had <paramref name="seconds"/>, after a warm-up of the same turns.</summary>
    private static VideoRuns MeasureVideo(double seconds, double warmup, WindowHost host, FrameRenderer renderer, VideoPlayer player, Action beforeFrame)
    {
        var canvas = player.Transform.Root.GameObject;
        var runs = InTurns(3, counted: 1, seconds, warmup, host, renderer, player, beforeFrame, turn =>
        {
            canvas.SetActive(turn != 0);
            if (turn == 1) player.Play();
            else player.Pause();
        });
        return new VideoRuns(runs.Times[0], runs.Times[1], runs.Times[2], runs.Shown, runs.Uploads, runs.Bytes, seconds, player);
    }

    /// <summary>What frames taken in turns measured: each turn's frame times, and for the turn counted, the video
    /// frames shown, the texture uploads and the bytes allocated.</summary>
    private sealed record TurnRuns(Times[] Times, long Shown, long Uploads, long Bytes);

    /// <summary>Frames taken in turns of half a second among <paramref name="turns"/> set-ups, each made by
    /// <paramref name="enter"/> as its turn begins, until each has had <paramref name="seconds"/>, after a warm-up
    /// of the same turns; taking them in turns lets a change in the machine's load fall on all of them alike.</summary>
    private static TurnRuns InTurns(int turns, int counted, double seconds, double warmup, WindowHost host, FrameRenderer renderer,
        VideoPlayer player, Action beforeFrame, Action<int> enter)
    {
        const double Turn = 0.5;
        var times = new List<double>[turns];
        for (var i = 0; i < turns; i++) times[i] = [];
        long shown = 0, uploads = 0, bytes = 0;
        var start = Stopwatch.GetTimestamp();
        var turn = -1;
        while (true)
        {
            var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (elapsed >= warmup + (turns * seconds)) break;
            var now = (int)(elapsed / Turn) % turns;
            if (now != turn)
            {
                turn = now;
                enter(turn);
            }
            beforeFrame();
            var frameBefore = player.Frame;
            var uploadsBefore = renderer.Gpu.TextureUploads;
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            if (!host.RunFrame()) break;
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var bytesAfter = GC.GetAllocatedBytesForCurrentThread();
            if (elapsed < warmup) continue;
            times[turn].Add(ms);
            if (turn != counted) continue;
            bytes += bytesAfter - bytesBefore;
            shown += player.Frame - frameBefore;
            uploads += renderer.Gpu.TextureUploads - uploadsBefore;
        }
        return new TurnRuns([.. times.Select(t => new Times([.. t]))], shown, uploads, bytes);
    }

    private static Times Measure(double seconds, double warmup, Func<bool> frame, Action? onMeasureStart = null, Action<int>? onFrameMeasured = null)
    {
        var times = new double[Math.Max(1024, (int)(seconds * 5000))];
        var count = 0;
        var start = Stopwatch.GetTimestamp();
        var measuring = false;
        while (true)
        {
            var before = Stopwatch.GetTimestamp();
            var elapsed = Stopwatch.GetElapsedTime(start, before).TotalSeconds;
            if (!measuring && elapsed >= warmup)
            {
                measuring = true;
                onMeasureStart?.Invoke();
            }
            if (elapsed >= warmup + seconds || count == times.Length) break;
            if (!frame()) break;
            if (!measuring) continue;
            times[count++] = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            onFrameMeasured?.Invoke(count);
        }
        return new Times(times.AsSpan(0, count).ToArray());
    }

    /// <summary>What the renderer and the collector did during the measured frames.</summary>
    private sealed class Counters(FrameRenderer renderer)
    {
        /// <summary>CPU time of the calling thread, from the kernel's count (in ticks of 10 ms, so read over
        /// seconds); NaN where there is no /proc.</summary>
        private static double MainThreadCpuMs()
        {
            const string stat = "/proc/thread-self/stat";
            if (!File.Exists(stat)) return double.NaN;
            var text = File.ReadAllText(stat);
            // The fields after the command name, which is in parentheses and may hold spaces.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }

        private long bytes, rendererBytes;
        private bool measuring;
        private int gen0, gen1, gen2, meshUploads, textureUploads;

        public double MeshesPerFrame { get; private set; }

        public double DrawCallsPerFrame { get; private set; }

        public double CulledPerFrame { get; private set; }

        public double TrianglesPerFrame { get; private set; }

        public double BytesPerFrame { get; private set; }

        public double RendererBytesPerFrame { get; private set; }

        public int MeshUploads { get; private set; }

        public int TextureUploads { get; private set; }

        public int Gen0 { get; private set; }

        public int Gen1 { get; private set; }

        public int Gen2 { get; private set; }

        /// <summary>Frames of steady play over which <see cref="SteadyBytes"/> is counted.</summary>
        public const int SteadyFrames = 600;

        /// <summary>Bytes the main thread allocated over the first <see cref="SteadyFrames"/> measured frames.</summary>
        public long SteadyBytes { get; private set; } = -1;

        /// <summary>Methods the JIT compiled during the measured frames (a tier-up shows as a long frame), and the time it took.</summary>
        public long MethodsCompiled { get; private set; }

        public double CompileMs { get; private set; }

        private long methods;
        private TimeSpan compileTime;

        public double MainCpuPerFrame { get; private set; }

        public double ProcessCpuPerFrame { get; private set; }

        private double mainCpu, processCpu;

        public void Start()
        {
            methods = JitInfo.GetCompiledMethodCount();
            compileTime = JitInfo.GetCompilationTime();
            mainCpu = MainThreadCpuMs();
            processCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
            renderer.Scene.MeshesDrawn = renderer.Scene.MeshesCulled = renderer.Scene.DrawCalls = 0;
            renderer.Scene.TrianglesDrawn = 0;
            meshUploads = renderer.Gpu.MeshUploads;
            textureUploads = renderer.Gpu.TextureUploads;
            gen0 = GC.CollectionCount(0);
            gen1 = GC.CollectionCount(1);
            gen2 = GC.CollectionCount(2);
            bytes = 0;
            measuring = true;
            rendererBytes = renderer.AllocatedBytes;
        }

        /// <summary>Bytes one frame allocated; frames before the measurement starts are not counted.</summary>
        public void FrameAllocated(long frameBytes)
        {
            if (measuring) bytes += frameBytes;
        }

        public void FrameMeasured(int frames)
        {
            if (frames == SteadyFrames) SteadyBytes = bytes;
            if (frameTimes.Count < frames) { frameTimes.Add(lastFrame.Ms); frameCauses.Add(lastFrame.Cause); }
        }

        // What each measured frame took and what it did besides the game's work: a collection, a method
        // compiled, an upload. A long frame with none of them waited on the machine (the rasterizer's threads
        // or the scheduler), as the floor's long frames do.
        private readonly List<double> frameTimes = new(300_000);
        private readonly List<byte> frameCauses = new(300_000);
        private (double Ms, byte Cause) lastFrame;
        private const byte Collected = 1, Compiled = 2, Uploaded = 4;

        public (long At, int Gcs, long Methods, int Uploads) FrameBegins() =>
            (Stopwatch.GetTimestamp(), GC.CollectionCount(0), JitInfo.GetCompiledMethodCount(), renderer.Gpu.MeshUploads + renderer.Gpu.TextureUploads);

        public void FrameEnds((long At, int Gcs, long Methods, int Uploads) mark)
        {
            var ms = Stopwatch.GetElapsedTime(mark.At).TotalMilliseconds;
            var cause = (byte)((GC.CollectionCount(0) != mark.Gcs ? Collected : 0) | (JitInfo.GetCompiledMethodCount() != mark.Methods ? Compiled : 0)
                | (renderer.Gpu.MeshUploads + renderer.Gpu.TextureUploads != mark.Uploads ? Uploaded : 0));
            lastFrame = (ms, cause);
        }

        /// <summary>The frames over 3 times the median, by what else they did.</summary>
        public string LongFrames()
        {
            if (frameTimes.Count == 0) return "long frames: none measured.";
            var sorted = frameTimes.ToArray();
            Array.Sort(sorted);
            var limit = 3 * sorted[sorted.Length / 2];
            int all = 0, gc = 0, jit = 0, upload = 0, none = 0;
            for (var i = 0; i < frameTimes.Count; i++)
            {
                if (frameTimes[i] <= limit) continue;
                all++;
                var c = frameCauses[i];
                if ((c & Collected) != 0) gc++;
                if ((c & Compiled) != 0) jit++;
                if ((c & Uploaded) != 0) upload++;
                if (c == 0) none++;
            }
            return $"frames over 3 times the median ({limit:F2} ms): {all}; with a collection {gc}, with a method compiled {jit}, with an upload {upload}, with none of these (waiting on the machine) {none}.";
        }

        public void Stop(int frames)
        {
            measuring = false;
            var allocated = bytes;
            var n = Math.Max(1, frames);
            MethodsCompiled = JitInfo.GetCompiledMethodCount() - methods;
            CompileMs = (JitInfo.GetCompilationTime() - compileTime).TotalMilliseconds;
            MainCpuPerFrame = (MainThreadCpuMs() - mainCpu) / n;
            ProcessCpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds - processCpu) / n;
            BytesPerFrame = allocated / (double)n;
            RendererBytesPerFrame = (renderer.AllocatedBytes - rendererBytes) / (double)n;
            MeshesPerFrame = renderer.Scene.MeshesDrawn / (double)n;
            DrawCallsPerFrame = renderer.Scene.DrawCalls / (double)n;
            CulledPerFrame = renderer.Scene.MeshesCulled / (double)n;
            TrianglesPerFrame = renderer.Scene.TrianglesDrawn / (double)n;
            MeshUploads = renderer.Gpu.MeshUploads - meshUploads;
            TextureUploads = renderer.Gpu.TextureUploads - textureUploads;
            Gen0 = GC.CollectionCount(0) - gen0;
            Gen1 = GC.CollectionCount(1) - gen1;
            Gen2 = GC.CollectionCount(2) - gen2;
        }
    }
}
