namespace Zuv.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Zuv desktop: the window host is not wired yet.");
        return 0;
    }
}
