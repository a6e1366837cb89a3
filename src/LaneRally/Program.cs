namespace LaneRally;

public static class Program
{
    public static int Main(string[] args)
    {
        RunOptions options;
        IReadOnlyList<ScriptCommand> script;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
            if (options.Playtest) return Playtest.Run(options, Console.Out, Console.Error);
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
