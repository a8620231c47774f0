/*
 * Hands the arguments and console streams to AppMain.Run and returns its result as the exit code.
 */
namespace Mirrorspear.App;

public static class Program
{
    public static int Main(string[] args) => AppMain.Run(args, Console.Out, Console.Error);
}
