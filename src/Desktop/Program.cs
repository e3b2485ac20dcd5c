using Alphabet.Game;

namespace Alphabet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Needs nothing from the command line: made while it is read, which also starts the thread pool the load
        // runs on (its first worker took a millisecond to come up).
        var registry = Task.Run(GameComponents.CreateRegistry);
        NativeHeap.UseFewArenas();
        Posix.IgnoreFileSizeSignal();
        // Before anything is written: a descriptor that was closed may now belong to the runtime, which must not
        // receive the app's output.
        Posix.WasClosedAtStart(0);
        bool stdoutClosed = Posix.WasClosedAtStart(1);
        if (stdoutClosed) Console.SetOut(TextWriter.Null);
        if (Posix.WasClosedAtStart(2)) Console.SetError(TextWriter.Null);
        var parsed = CommandLineParser.Parse(args);
        if (parsed.Options is not { } o)
        {
            if (parsed.Message is not null) Message.Write(Console.Error, parsed.Message);
            return parsed.ExitCode;
        }
        if (stdoutClosed && (o.ListObjectsAfter is not null || o.Report))
        {
            Message.Write(Console.Error, $"standard output is closed, so {(o.Report ? "--report" : "the object listing")} has nowhere to go");
            return App.BadInput;
        }
        return App.Run(o, Console.Out, Console.Error, registry);
    }
}
