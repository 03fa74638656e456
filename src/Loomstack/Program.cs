namespace Loomstack;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, Console.Out, Console.Error, out int exit);
        if (options == null) return exit;
        return new GameHost(options).Run();
    }
}
