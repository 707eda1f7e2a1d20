/*
 * Prints one line and returns exit code 0, ignoring its arguments.
 */
namespace Twofold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Twofold");
        return 0;
    }
}
