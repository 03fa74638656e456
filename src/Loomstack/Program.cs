namespace Loomstack;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Loomstack");
        return 0;
    }
}
