namespace TimberYard;

/// <summary>The kill test command.</summary>
public static class KillTest
{
    public static int Run(LaunchOptions options, int kills) => 0;
}
