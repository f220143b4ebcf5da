namespace SkyQuarry.Engine.Video;

/// <summary>A video file shipped with the game, played by a <see cref="VideoPlayer"/> whose source is a clip.</summary>
public sealed class VideoClip
{
    private VideoClip(string path, string name)
    {
        Path = path;
        Name = name;
    }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    public string Name { get; }

    /// <summary>A clip of the file at <paramref name="path"/> (made absolute); its name is the file's name
    /// without extension unless one is given. The file is opened only when a player prepares it.</summary>
    public static VideoClip FromFile(string path, string name = "")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path);
        return new VideoClip(full, name.Length > 0 ? name : System.IO.Path.GetFileNameWithoutExtension(full));
    }

    public override string ToString() => Name;
}
