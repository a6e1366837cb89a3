using System.Diagnostics;
using LaneRally.Desktop;

namespace LaneRally.Tests;

/// <summary>
/// The display the window tests run the game and xdotool on. With Xvfb on the path (Linux) it is a virtual display of
/// our own, started once for the test run on a free display number and stopped, by its process id, when the run ends:
/// the tests then move and click a pointer nobody else uses. Without Xvfb, or with LANERALLY_TEST_DISPLAY=current (to
/// watch them), they use the current display.
/// </summary>
public sealed class TestDisplay
{
    static readonly Lazy<TestDisplay> Instance = new(() => new TestDisplay());
    public static TestDisplay Shared => Instance.Value;

    readonly Process? _server;

    /// <summary>":N" of our own virtual display; null when the tests use the current display.</summary>
    public string? Private { get; }

    /// <summary>Why no window can be opened here (the tests that need one report themselves skipped); null when one can.</summary>
    public string? Missing { get; }

    TestDisplay()
    {
        string? why = null;
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("LANERALLY_TEST_DISPLAY") != "current"
            && WindowTests.FindOnPath("Xvfb") != null)
        {
            try
            {
                // -displayfd picks a free display number and writes it once the server takes connections.
                var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                _server = Process.Start(psi)!;
                _server.ErrorDataReceived += (_, _) => { };
                _server.BeginErrorReadLine();
                var number = _server.StandardOutput.ReadLineAsync();
                if (number.Wait(20_000) && int.TryParse(number.Result, out var n))
                {
                    Private = ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                }
                else
                {
                    why = "Xvfb did not start";
                    Stop();
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                why = "Xvfb did not start: " + e.Message;
                Stop();
            }
        }
        if (Private == null)
        {
            Missing = DisplayCheck.MissingDisplay();
            if (Missing != null && why != null) Missing = why + "; " + Missing;
        }
    }

    /// <summary>Points a child process (the game, xdotool) at the display.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        if (Private == null) return;
        psi.Environment["DISPLAY"] = Private;
        psi.Environment.Remove("WAYLAND_DISPLAY"); // the game would prefer the desktop's Wayland session
        psi.Environment.Remove("XAUTHORITY");
    }

    void Stop()
    {
        try
        {
            if (_server is { HasExited: false }) { _server.Kill(); _server.WaitForExit(5_000); }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }
}
