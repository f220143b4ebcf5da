using System.Text;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Net;

/// <summary>
/// One download. It runs off the main thread; a coroutine can <c>yield return</c> it to wait for it.
/// Everything it reports stays at its empty value until <see cref="IsDone"/> is true, and IsDone is set
/// last, so a reader that has seen it done sees the whole result.
/// </summary>
public sealed class WebRequest : IYieldCondition, IDisposable
{
    private readonly CancellationTokenSource abort = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool done;
    private WebResult result;
    private long responseCode;
    private string error = "";
    private byte[] bytes = [];
    private string? charset;
    private string? text;
    private Texture2D? texture;
    private ResourceBundle? bundle;

    internal WebRequest(string url, WebRequestKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }

    internal WebRequestKind Kind { get; }

    /// <summary>What a picture download may cost to decode, and the size it is kept at.</summary>
    internal PictureBudget Budget { get; init; } = PictureBudget.Unbounded;

    internal CancellationToken AbortToken => abort.Token;

    public bool IsDone => done;

    public WebResult Result => done ? result : WebResult.InProgress;

    /// <summary>True when the request ended with <see cref="WebResult.Success"/>.</summary>
    public bool Succeeded => Result == WebResult.Success;

    /// <summary>The HTTP status of the answer, or 0 when there was none.</summary>
    public long ResponseCode => done ? responseCode : 0;

    /// <summary>What went wrong, or empty on success.</summary>
    public string Error => done ? error : "";

    /// <summary>The body; empty unless the body was read whole.</summary>
    public byte[] Bytes => done ? bytes : [];

    /// <summary>The body as text, in the charset the server named (UTF-8 when it named none or one this
    /// machine does not know); a byte order mark wins over both.</summary>
    public string Text => done ? (text ??= Decode(bytes, charset)) : "";

    /// <summary>The picture of a texture download that succeeded.</summary>
    public Texture2D? Texture => done ? texture : null;

    /// <summary>The bundle of a bundle download that succeeded.</summary>
    public ResourceBundle? Bundle => done ? bundle : null;

    /// <summary>Completes once the request is done; for tests and for code off the main thread.</summary>
    public Task Completion => completion.Task;

    /// <summary>Stops the download if it is still running; it then ends as a connection error.</summary>
    public void Abort()
    {
        if (done) return;
        abort.Cancel();
    }

    /// <summary>Releases the request: a download still running is aborted.</summary>
    public void Dispose() => Abort();

    internal void Complete(WebResult outcome, long code, string message, byte[]? body = null, string? bodyCharset = null,
        Texture2D? picture = null, ResourceBundle? loadedBundle = null)
    {
        if (done) return;
        result = outcome;
        responseCode = code;
        error = message;
        bytes = body ?? [];
        charset = bodyCharset;
        texture = picture;
        bundle = loadedBundle;
        // A volatile write: every field above is visible to whoever reads IsDone as true.
        done = true;
        completion.TrySetResult();
    }

    private static string Decode(byte[] body, string? charsetName)
    {
        if (body.Length == 0) return "";
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charsetName))
        {
            try
            {
                encoding = Encoding.GetEncoding(charsetName.Trim().Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset: UTF-8 is the web's default and the likeliest right guess.
            }
        }
        using var reader = new StreamReader(new MemoryStream(body, false), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
