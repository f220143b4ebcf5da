namespace SkyQuarry.Engine.Video;

/// <summary>What ffmpeg is told to open: a local file or an http(s) address, and nothing else.</summary>
internal sealed record VideoInput(string Location, bool IsNetwork, string Display)
{
    /// <summary>Accepts http, https and file addresses and plain paths; anything else (another protocol,
    /// or ffmpeg's own "concat:", "pipe:" and the like) is refused with the reason.</summary>
    public static VideoInput? Resolve(string? url, out string? refusal)
    {
        refusal = null;
        var text = url?.Trim() ?? "";
        if (text.Length == 0)
        {
            refusal = "The video has no address";
            return null;
        }
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            // Errors name the address; a password in it stays out of the log.
            var shown = uri.UserInfo.Length == 0 ? text : uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped);
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new VideoInput(uri.AbsoluteUri, true, shown);
            if (uri.IsFile) return FromPath(uri.LocalPath, text);
            refusal = $"The video {shown} is refused: only http, https and file addresses play";
            return null;
        }
        return FromPath(text, text);
    }

    public static VideoInput FromPath(string path, string display) =>
        // The "file:" prefix keeps ffmpeg from reading a protocol into a name such as "a:b.mp4".
        new("file:" + Path.GetFullPath(path), false, display);
}
