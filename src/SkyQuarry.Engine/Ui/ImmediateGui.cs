using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Ui;

/// <summary>
/// The immediate drawing pass. Every behaviour that overrides <see cref="Behaviour.OnGui"/> is called
/// twice a frame, first with <see cref="CurrentEvent"/> = Layout, then Repaint; draws are recorded only
/// during Repaint and drawn over the interface widgets, in call order.
/// </summary>
public sealed class ImmediateGui
{
    private readonly Runtime runtime;
    private readonly List<GuiCommand> commands = [];
    private readonly List<Camera> cameras = [];

    internal ImmediateGui(Runtime runtime) => this.runtime = runtime;

    public GuiEventType CurrentEvent { get; internal set; }

    /// <summary>Colour multiplied into the next draws; white at the start of every pass.</summary>
    public Color Color { get; set; } = Color.White;

    public ListView<GuiCommand> Commands => new(commands);

    /// <summary>The cameras rendered in the last pass, in call order: drawn over the interface, so topmost for presses.</summary>
    internal ListView<Camera> Cameras => new(cameras);

    public void DrawTexture(Rect rect, Texture? texture)
    {
        if (texture == null || CurrentEvent != GuiEventType.Repaint) return;
        commands.Add(new GuiCommand(GuiCommandKind.Texture, rect, texture, Color, null));
    }

    internal void RenderCamera(Camera camera)
    {
        commands.Add(new GuiCommand(GuiCommandKind.Camera, new Rect(0, 0, runtime.Screen.Width, runtime.Screen.Height), null, Color.White, camera));
        cameras.Add(camera);
    }

    internal void BeginPass()
    {
        commands.Clear();
        cameras.Clear();
        Color = Color.White;
    }
}
