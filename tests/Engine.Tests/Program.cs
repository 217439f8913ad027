/*
 * Passes the command line to ChildProcesses.Run and exits with the code it returns.
 */
namespace Engine.Tests;

public static class Program
{
    public static int Main(string[] args) => ChildProcesses.Run(args);
}
