using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>A forest plot: trees grow on it once its collection point is owned.</summary>
public sealed class TreeControl : Component
{
    public int bh;
    public void OnStart(int bh) { }
    public void Show() { }
    public void SetNpc() { }
}
