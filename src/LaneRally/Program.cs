/*
 * Starts the game from the command line and turns the outcome into an exit code. Main parses the
 * options, answers help and version requests itself, passes playtest and economy runs to their own
 * runners, and otherwise loads the script before picking the headless or the desktop host. Refused
 * options or scripts end with code 2 and a one-line message, an unexpected exception from a host
 * with code 1 and its full text; otherwise the runner's or host's own result is returned.
 */
namespace LaneRally;

public static class Program
{
    /// <summary>The game's version (from the project file), the .NET runtime it runs on and the Raylib it draws with.</summary>
    public static string VersionText()
    {
        var assembly = typeof(Program).Assembly;
        var informational = System.Reflection.CustomAttributeExtensions
            .GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion;
        // Cuts the build metadata after a plus sign, so "1.2.0+abc" shows as 1.2.0; without that
        // attribute it falls back to three parts of the assembly version, then to "unknown".
        var version = informational?.Split('+')[0] ?? assembly.GetName().Version?.ToString(3) ?? "unknown";
        return $"LaneRally {version}\n"
             + $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})\n"
             + $"Raylib {Desktop.RaylibInfo.Version}";
    }

    public static int Main(string[] args)
    {
        RunOptions options;
        IReadOnlyList<ScriptCommand> script;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
            if (options.Version) { Console.WriteLine(VersionText()); return 0; }
            if (options.Playtest) return Playtest.Run(options, Console.Out, Console.Error);
            if (options.Economy) return Economy.Run(options, Console.Out, Console.Error);
            script = GameSession.LoadScript(options);
        }
        catch (Exception e) when (e is CommandLineException or ScriptException)
        {
            Console.Error.WriteLine($"lanerally: {e.Message}");
            return 2;
        }

        try
        {
            return options.Headless ? HeadlessHost.Run(options, script) : Desktop.DesktopHost.Run(options, script);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"lanerally: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            // Stores write atomically, so the data files are intact whatever failed here.
            Console.Error.WriteLine("lanerally: unhandled error");
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
