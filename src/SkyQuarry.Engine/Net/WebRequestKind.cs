/*
 * Selects how WebRequests.Finish treats a downloaded body; Texture and Bundle first wait for the
 * decoding semaphore.
 */
namespace SkyQuarry.Engine.Net;

internal enum WebRequestKind
{
    Bytes,
    Text,
    Texture,
    Bundle,
}
