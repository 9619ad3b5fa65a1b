using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The loading window: shows the text of the boot step that has just run.</summary>
public sealed class LoadingWindow : BaseWindowWrapper<LoadingWindow>
{
    public UiText? Thing;

    /// <summary>Share of the boot done, 0..1, shown by the progress bar (one ninth per text).</summary>
    [NonCopied] public int stepsShown;
    public UiImage? Progress;

    public const int StepCount = 8;

    protected override void InitCtrl()
    {
        Thing = Util.GetChildControl<UiText>(Owner, "Thing");
        Progress = Util.GetChildControl<UiImage>(Owner, "Bar/Fill");
    }

    /// <summary>The time away is being played: <paramref name="done"/> of it (0..1) on the bar.</summary>
    public void ShowAway(double done)
    {
        int percent = (int)Math.Clamp(done * 100, 0, 100);
        if (Thing != null) Thing.Text = "While you were away... " + NumberText.Of(percent) + "%";
        if (Progress != null) Progress.FillAmount = (float)Math.Clamp(done, 0, 1);
    }

    public void ShowTxt(string strThing)
    {
        World.Log.Info("Loading: " + strThing);
        if (Thing != null) Thing.Text = strThing;
        stepsShown++;
        if (Progress != null) Progress.FillAmount = Math.Clamp(stepsShown / (float)StepCount, 0f, 1f);
    }
}
