namespace Clawfall.Desktop;

internal static class CommandLine
{
    public static int Run(string[] args) => 0;
}
