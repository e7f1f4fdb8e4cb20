namespace Quillbee.AssetTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: quillbee-assets build [--out DIR]");
        return args.Length == 0 ? 2 : 0;
    }
}
