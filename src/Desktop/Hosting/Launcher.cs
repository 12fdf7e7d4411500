/*
 * Parses the arguments into settings, runs a WindowHost with them, and turns the result or any
 * exception from the host into an exit code, with error text on standard error and requested help
 * on standard output.
 */
namespace ParkDrive.Desktop.Hosting;

/// <summary>Reads the command line and runs the window. Exit codes: 0 done, 1 could not run, 2 bad command line.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        var flags = FlagRegistry.Desktop();
        LaunchSettings settings;
        try
        {
            settings = flags.Parse(args);
        }
        catch (UsageException ex)
        {
            return UsageError(flags, ex.Message);
        }
        if (settings.ShowHelp)
        {
            Console.Out.Write(flags.Usage());
            return 0;
        }

        try
        {
            using var host = new WindowHost(settings);
            int code = host.Run();
            // A run that ended with 0 still reports 1 if its screenshot or statistics failed; a
            // non-zero code from the host is kept.
            if (code == 0 && (host.ScreenshotFailed || host.StatsFailed)) code = 1;
            return code;
        }
        catch (UsageException ex)
        {
            // Flags that parsed can still be refused once the host has them, and end with the same
            // usage text and code 2.
            return UsageError(flags, ex.Message);
        }
        catch (FolderInUseException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            Console.Error.Flush();
            // The notice can block for up to 8 s, so the error line goes out first.
            FolderInUseNotice.Show(ex.Message, settings);
            return 1;
        }
        catch (HostException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"error: {ex.GetType().Name}: {ex.Message}");
            Console.Error.WriteLine(ex.StackTrace);
            return 1;
        }
    }

    private static int UsageError(FlagRegistry flags, string message)
    {
        Console.Error.WriteLine($"error: {message}");
        Console.Error.Write(flags.Usage());
        return 2;
    }
}
