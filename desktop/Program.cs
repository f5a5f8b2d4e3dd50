namespace NearMiss.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("NearMiss");
        return 0;
    }
}
