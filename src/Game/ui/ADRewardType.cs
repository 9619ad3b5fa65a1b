namespace TimberYard.Game;

/// <summary>What the reward offer window offers: double income or free cash (<see cref="Speed"/> has no offer).</summary>
public enum ADRewardType
{
    Income = 0,
    Speed = 1,
    Cash = 2,
}
