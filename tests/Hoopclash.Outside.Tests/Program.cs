namespace Hoopclash.Outside.Tests;

/// <summary>The test assembly's entry point: the test host never calls it; tests start it as a helper process.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "hold-presence") return await HolderProcess.RunAsync(args[1..]);
        Console.Error.WriteLine("usage: hold-presence URL TOKEN VALUE");
        return 2;
    }
}
