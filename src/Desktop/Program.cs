namespace Alphabet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.UseFewArenas();
        var parsed = CommandLineParser.Parse(args);
        if (parsed.Options is null)
        {
            if (parsed.Message is not null) Console.Error.WriteLine("alphabet: " + parsed.Message);
            return parsed.ExitCode;
        }
        return App.Run(parsed.Options, Console.Out, Console.Error);
    }
}
