/*
 * Runs the server as a console process: parses the arguments, builds and starts the application,
 * then waits for shutdown and returns an exit code.
 */
namespace Gancho.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var settings = ServerSettings.Parse(args, out var error);
        if (settings is null)
        {
            if (error!.Length > 0) Console.Error.WriteLine($"Gancho.Server: {error}");
            Console.Error.WriteLine(ServerSettings.Usage);
            // An empty error means help was asked for and exits with 0; a real one exits with 2.
            return error.Length > 0 ? 2 : 0;
        }
        WebApplication app;
        try { app = await GanchoServer.Build(settings); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Data.Common.DbException or ArgumentException or FormatException)
        {
            Console.Error.WriteLine($"Gancho.Server: cannot start: {e.Message}");
            return 1;
        }
        // Binding happens here, so app.Urls holds the real port only after this call.
        await app.StartAsync();
        // Tests and tools read this line to find a port chosen by the system.
        Console.WriteLine($"Gancho server listening on {string.Join(' ', app.Urls)}");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
