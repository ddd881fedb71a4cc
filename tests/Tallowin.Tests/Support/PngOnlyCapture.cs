using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Tests.Support;

/// <summary>
/// A capture with no window: it has no screen to give, but encodes pictures with SDL as the
/// desktop game does (which needs no window), or refuses to when told so.
/// </summary>
public sealed class PngOnlyCapture(bool encodes = true) : IScreenCapture
{
    public RuntimeImage? CaptureScreen() => null;
    public byte[]? EncodePng(RuntimeImage image) => encodes ? Tallowin.Desktop.SdlHost.Png(image) : null;
}
