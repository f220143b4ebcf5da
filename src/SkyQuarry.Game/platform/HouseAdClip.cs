using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Engine.Video;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// The rewarded video's picture: the shown game's clip through the video player, and until the player is
/// prepared (or where it cannot play: no ffmpeg, no clip file) a moving scene drawn in code from the game's
/// picture. Both run on real time, at the same pace whatever the game's time scale.
/// </summary>
public sealed class HouseAdClip : Behaviour
{
    private const int Sparks = 7;

    /// <summary>The clip shipped with the game, beside the executable.</summary>
    public static string BuiltInClipPath => Path.Combine(AppContext.BaseDirectory, "assets", "clips", "pantry-rush.mp4");

    private VideoPlayer player = null!;
    private RawImage screen = null!;

    private Image background = null!;
    private Image hero = null!;
    private HouseAdGame? game;
    private readonly Image[] sparks = new Image[Sparks];
    private double startedAt;
    private bool playing;

    public bool IsPlaying => playing;

    internal void Build(GameObject frame)
    {
        var rt = frame.Runtime;
        background = frame.AddComponent<Image>();
        background.RaycastTarget = false;
        var dot = new Engine.Rendering.Sprite(UiTextures.RoundedPanel(), "AdSpark");
        for (var i = 0; i < Sparks; i++)
        {
            var o = rt.CreateObject($"AdSpark{i}", frame.Transform);
            o.Rect.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36));
            sparks[i] = o.AddComponent<Image>();
            sparks[i].Sprite = dot;
            sparks[i].RaycastTarget = false;
        }
        var heroObject = rt.CreateObject("AdClipPicture", frame.Transform);
        heroObject.Rect.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 360));
        hero = heroObject.AddComponent<Image>();
        hero.RaycastTarget = false;

        var video = rt.CreateObject("AdVideo", frame.Transform);
        video.Rect.Stretch();
        screen = video.AddComponent<RawImage>();
        screen.RaycastTarget = false;
        screen.Enabled = false;
        player = video.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.IsLooping = true;
    }

    internal void Play(HouseAdGame game)
    {
        this.game = game;
        background.Color = game.Backdrop;
        // A picture still being painted is put in when it is done; the frame does not wait for it.
        hero.Sprite = game.PictureIfPainted;
        hero.Enabled = hero.Sprite != null;
        for (var i = 0; i < Sparks; i++) sparks[i].Color = (i % 2 == 0 ? game.Accent : Color.White).WithAlpha(0.8f);
        startedAt = Time.RealTime;
        playing = true;
        Pose(0);
        screen.Enabled = false;
        // Each showing plays the game's clip from its beginning: from its web address, or the file shipped for
        // the built-in clip's game. A game without one, or a missing file, is no error: the drawn scene plays.
        if (game.ClipUrl is { } url)
        {
            player.Source = VideoSource.Url;
            player.Url = url;
        }
        else
        {
            var path = BuiltInClipPath;
            if (game != HouseAdGame.Video || !File.Exists(path)) return;
            player.Source = VideoSource.VideoClip;
            if (player.Clip?.Path != path) player.Clip = VideoClip.FromFile(path);
        }
        player.Prepare();
        player.Play();
    }

    internal void Stop()
    {
        playing = false;
        player.Stop();
        screen.Enabled = false;
    }

    /// <summary>The clip is on show (its first frame is in).</summary>
    public bool ShowsClip => screen.Enabled;

    protected override void Update()
    {
        if (!playing) return;
        if (!hero.Enabled && game?.PictureIfPainted is { } painted)
        {
            hero.Sprite = painted;
            hero.Enabled = true;
        }
        if (!screen.Enabled && player.IsPrepared)
        {
            screen.Texture = player.Texture;
            screen.Enabled = true;
        }
        if (!screen.Enabled) Pose((float)(Time.RealTime - startedAt));
    }

    /// <summary>The picture sways and breathes in the middle while sparks drift up across the frame.</summary>
    private void Pose(float t)
    {
        hero.Rect.AnchoredPosition = new Vector2(MathF.Sin(t * 1.3f) * 220f, MathF.Sin(t * 2.6f) * 30f);
        var breathe = 1f + (0.08f * MathF.Sin(t * 3.1f));
        hero.Rect.SizeDelta = new Vector2(360, 360) * breathe;
        hero.Rect.Rotation = MathF.Sin(t * 1.7f) * 6f;
        for (var i = 0; i < Sparks; i++)
        {
            var phase = ((t * 0.22f) + (i / (float)Sparks)) % 1f;
            var x = -410f + (i * 137f) + (MathF.Sin((t * 1.9f) + i) * 40f);
            sparks[i].Rect.AnchoredPosition = new Vector2(x, 240f - (phase * 480f));
            sparks[i].Rect.Rotation = t * 90f * (i % 2 == 0 ? 1 : -1);
        }
    }
}
