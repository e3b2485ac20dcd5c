namespace Alphabet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Alphabet: the window is not built yet; it would open the home scene.");
        return 0;
    }
}
