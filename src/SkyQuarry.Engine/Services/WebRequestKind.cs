/*
 * Tells web requests apart by kind, inside this assembly only; an unset value is Bytes.
 */
namespace SkyQuarry.Engine.Services;

internal enum WebRequestKind
{
    Bytes,
    Text,
    Texture,
    Bundle,
}
