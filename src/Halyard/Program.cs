namespace Halyard.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Halyard");
        return 0;
    }
}
