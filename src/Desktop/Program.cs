namespace Ferrowind.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ferrowind: the desktop program is being built.");
        return 0;
    }
}
