using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>The bot's cutting: finding a tree, standing in front of it until it falls or the back is full.</summary>
internal static class TreeHooks
{
    public static bool AnyTree() => false;

    public static bool Offer(BotPlayer bot, BotTask t) => false;

    public static void Step(BotPlayer bot, BotTask t, BotTouch touch, float dt) { }

    public static bool Over(BotPlayer bot, BotTask t) => true;
}

/// <summary>The bot's hiring and levelling of workers in the worker panel.</summary>
internal static class WorkerHooks
{
    public static void Observe(BotPlayer bot, ref int[] levels) { }

    public static bool Offer(BotPlayer bot, BotTask t, int gold) => false;

    public static void Step(BotPlayer bot, BotTask t, BotTouch touch) { }

    public static bool Over(BotPlayer bot, BotTask t) => true;
}

/// <summary>The bot's taking of reward offers when the balloon comes.</summary>
internal static class RewardHooks
{
    public static bool Offer(BotPlayer bot, BotTask t) => false;

    public static void Step(BotPlayer bot, BotTask t, BotTouch touch) { }

    public static bool Over(BotPlayer bot, BotTask t) => true;
}
