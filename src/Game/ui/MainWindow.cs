using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The heads-up window of the main state: gold and material counters, the joystick surface, the
/// sale and coin effects, the double-income countdown and the reward balloon.
/// </summary>
public sealed class MainWindow : BaseWindowWrapper<MainWindow>, IMaterialView
{
    /// <summary>True while the double-income countdown runs.</summary>
    public bool IsDouble_income;

    /// <summary>Refreshes the material slots and the gold text.</summary>
    public void ReSetView() { }

    /// <summary>Refreshes the material slots only.</summary>
    public void ReSetMat() { }

    /// <summary>The sale effect of <paramref name="Num"/> items of counter <paramref name="bh"/>; pays <paramref name="Money"/> at its end.</summary>
    public void ShowFlyModel2(int bh, int Money, SceneObject? shoptrans, int Num) { }

    /// <summary>One coin from <paramref name="position"/> (system canvas) to the gold counter; pays on arrival.</summary>
    public void ShowFlyGold2(Vector3 position, int Money) { }

    /// <summary>Sent by the stations when the player has no gold to pay in; no visible effect.</summary>
    public void TipAc(int bh, int time) { }
}
