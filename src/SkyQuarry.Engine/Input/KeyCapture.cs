namespace SkyQuarry.Engine.Input;

/// <summary>The keyboard held by one surface over the game; see <see cref="InputState.CaptureKeys"/>.</summary>
public sealed class KeyCapture : IDisposable
{
    private readonly InputState input;

    internal KeyCapture(InputState input) => this.input = input;

    public bool IsReleased { get; private set; }

    /// <summary>The key went down this frame and this capture is the one that reads the keyboard.</summary>
    public bool GetKeyDown(Key key) => !IsReleased && input.ReadsKeys(this) && input.IsDown(key);

    /// <summary>The key is held and this capture reads the keyboard (Shift while a name is typed).</summary>
    public bool GetKey(Key key) => !IsReleased && input.ReadsKeys(this) && input.IsHeld(key);

    /// <summary>Gives the keyboard back to the game from the next frame; a second call does nothing.</summary>
    public void Dispose() => IsReleased = true;
}
