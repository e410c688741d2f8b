namespace Island.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The window shell is not built yet; run the tests with ./test.sh.");
        return 1;
    }
}
