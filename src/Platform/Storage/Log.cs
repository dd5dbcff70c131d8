namespace Gancho.Platform.Storage;

// Placeholder until the storage branch lands.
public static class Log
{
    public static void Info(string m) => Console.WriteLine("info: " + m);
    public static void Warning(string m) => Console.WriteLine("warning: " + m);
    public static void Error(string m) => Console.WriteLine("error: " + m);
}
