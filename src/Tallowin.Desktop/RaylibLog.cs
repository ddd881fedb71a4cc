using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Desktop;

/// <summary>Sends raylib's own log lines into the game's log instead of stdout.</summary>
public static unsafe class RaylibLog
{
    public static void Install() => Raylib.SetTraceLogCallback(&OnTraceLog);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        // An exception must never cross back into native code.
        try
        {
            if (IsTextureChatter(level, MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)text))) return;
            var line = "[raylib] " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Log.Warning(line); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: Log.Error(line); break;
                default: Log.Info(line); break;
            }
        }
        catch (Exception) { }
    }

    /// <summary>
    /// raylib's note of every texture loaded or unloaded ("TEXTURE: [ID 12] Texture loaded
    /// successfully ..."): the dots' pictures are made while the game runs, and formatting and
    /// writing each line allocated a couple of kilobytes for nothing anyone reads. Its warnings and
    /// errors about textures still come through.
    /// </summary>
    public static bool IsTextureChatter(int level, ReadOnlySpan<byte> format) =>
        level < (int)TraceLogLevel.Warning && format.StartsWith("TEXTURE: [ID "u8);
}
