using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LaneRally.Engine;
using LaneRally.Game.Settings;
using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>Opening and closing the native window and the audio device.</summary>
internal static unsafe class DesktopWindow
{
    public const string Title = "LaneRally";

    /// <summary>Opens the window; on failure returns the reason (the window is then not open).</summary>
    public static string? Open(GameLog log, int width, int height, bool vsync)
    {
        RaylibLog.Install(log);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
            return RaylibLog.LastError ?? "the graphics system refused to open it";
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        var icon = SpriteAtlas.ToImage(SpriteArt.Icon(64));
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        return null;
    }

    /// <summary>Opens the audio device; false (and one warning) when there is none.</summary>
    public static bool OpenAudio(GameLog log)
    {
        QuietAlsa();
        RaylibLog.HoldAudioLines(true);
        bool ready;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        finally { RaylibLog.HoldAudioLines(false); }
        if (!ready)
        {
            var why = RaylibLog.HeldLines.Count > 0 ? $" ({RaylibLog.HeldLines[^1]})" : "";
            log.Warning($"No audio device could be opened{why}; the game runs silently.");
        }
        return ready;
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    /// <summary>
    /// ALSA prints every failed probe of a missing sound card straight to standard error. The audio device reports its
    /// own failure once through our log, so those lines are silenced (where ALSA exists at all).
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    public static void Close(bool audio)
    {
        if (audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
