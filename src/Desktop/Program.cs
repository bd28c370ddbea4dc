namespace Quillbash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Zonka fury");
        return 0;
    }
}
