namespace Quillmere.Client;

// The entry point is the one place that prints: the usage and what was wrong with the command line.
#pragma warning disable RS0030

public static class Program
{
    public static int Main(string[] args)
    {
        ClientOptions options;
        try
        {
            options = ClientOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"quillmere: {e.Message}");
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }
        return new ClientApp(options).Run(Console.Error, Console.Out);
    }
}
