namespace TimberYard.Game;

/// <summary>The decimal text of small counts, made once (the engine's <see cref="TimberYard.Engine.NumberTexts"/>), so counters can be redrawn every second without garbage.</summary>
public static class NumberText
{
    public static string Of(int value) => TimberYard.Engine.NumberTexts.Of(value);
}
