namespace Voltaru.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        Console.WriteLine("Voltaru: the window host is not assembled yet.");
        return 0;
    }
}
