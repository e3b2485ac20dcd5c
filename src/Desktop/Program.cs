namespace Alphabet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        if (parsed.Options is null)
        {
            if (parsed.Message is not null) Message.Write(Console.Error, parsed.Message);
            return parsed.ExitCode;
        }
        return App.Run(parsed.Options, Console.Out, Console.Error);
    }
}
