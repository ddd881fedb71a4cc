using Tallowin.Platform;

namespace Tallowin.Tests.Support;

/// <summary>
/// A device whose network the test switches. Test games never ask the machine's own network: its
/// answer differs from machine to machine, and its change reports come in on threads of their own.
/// </summary>
public sealed class FakeDevice : IDeviceInfo
{
    public bool IsNetworkReachable { get; set; } = true;
    public bool IsSystemLanguageRussian => false;
}
