namespace Quillbee.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Quillbee.Bench <suite>");
        return args.Length == 0 ? 2 : 0;
    }
}
