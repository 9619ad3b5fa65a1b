namespace TimberYard;

/// <summary>The soak command.</summary>
public static class Soak
{
    public static int Run(LaunchOptions options, int hours) => 0;
}
