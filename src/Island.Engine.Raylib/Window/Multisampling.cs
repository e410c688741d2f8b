using System.Runtime.InteropServices;

namespace Island.Engine.Raylib.Window;

/// <summary>
/// Turns the window's MSAA off again on software GL (llvmpipe and the like), where four samples per
/// pixel would triple the cost of every frame; hardware keeps it. Main (GL) thread, context current.
/// </summary>
internal static class Multisampling
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Before the window exists: whether GL will likely run on a GPU. An X server without DRI
    /// (Xvfb, remote displays) or a machine without render nodes gives software GL.
    /// </summary>
    public static bool HardwareLikely()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0")
            return false;
        if (!Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0)
            return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return true;
            var dri = XQueryExtension(display, "DRI3", out _, out _, out _) != 0 || XQueryExtension(display, "DRI2", out _, out _, out _) != 0;
            XCloseDisplay(display);
            return dri;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glDisable")]
    private static extern void Disable(uint capability);

    /// <summary>The GL renderer's name, or an empty string when it cannot be read.</summary>
    public static string RendererName()
    {
        if (!OperatingSystem.IsLinux())
            return string.Empty;
        try
        {
            return Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? string.Empty;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Empty;
        }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>Keeps MSAA on hardware; returns whether it is on.</summary>
    public static bool Settle(Logger log)
    {
        var renderer = RendererName();
        if (!IsSoftware(renderer))
        {
            log.Info($"Anti-aliasing: 4x MSAA on '{renderer}'.");
            return true;
        }
        Disable(GlMultisample);
        log.Info($"Anti-aliasing: off on the software renderer '{renderer}' (it would cost about three times the frame time).");
        return false;
    }
}
