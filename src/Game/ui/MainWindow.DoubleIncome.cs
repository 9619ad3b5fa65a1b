using System.Collections;
using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The double-income countdown: while it runs sales pay double; its seconds are saved as they pass
/// ("REWARDTIME") and its badge beside the x2 button reads like a clock.
/// </summary>
public sealed partial class MainWindow
{
    public const string REWARDTIME = "REWARDTIME";

    /// <summary>Seconds of double income left as saved, read-only: they are set through <see cref="RewardTime"/>, which saves them.</summary>
    public int m_RewardTime => _rewardTime.Value;
    [NonCopied] private SavedInt _rewardTime = new(REWARDTIME);
    /// <summary>True while the double-income countdown runs; sales pay double meanwhile.</summary>
    [NonCopied] public bool IsDouble_income;
    [NonCopied] public Routine? COCountDown;
    [NonCopied] private readonly WaitSeconds _second = new(1f);

    /// <summary>Seconds of double income left; setting stores them under "REWARDTIME" at once.</summary>
    public int RewardTime { get => m_RewardTime; set => _rewardTime.Set(value); }

    /// <summary>Starts the double-income countdown unless it runs already (then a larger <see cref="RewardTime"/> just lasts longer).</summary>
    public void StartCoutDown()
    {
        if (IsDouble_income) return;
        IsDouble_income = true;
        RunCountdown();
    }

    private void RunCountdown()
    {
        if (!Owner.ActiveInHierarchy) return; // goes on when the window shows
        if (COCountDown != null && COCountDown.IsRunning) return;
        COCountDown = StartRoutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        while (true)
        {
            if (m_RewardTime <= 0)
            {
                IsDouble_income = false;
                yield break;
            }
            yield return _second;
            RewardTime = m_RewardTime - 1;
            SetRewardUI();
        }
    }

    /// <summary>The badge shows the seconds left as a clock reads, minutes ":" two-digit seconds (245 reads "4:05"); it hides at 0.</summary>
    public void SetRewardUI()
    {
        bool show = m_RewardTime != 0;
        TransADRewardTime_income?.SetActive(show);
        if (show && TxtReward_income != null) TxtReward_income.Text = CountdownText(m_RewardTime);
    }

    /// <summary>The clock texts of the first hour, each made the first time it is shown (the badge changes every second).</summary>
    private static readonly string?[] s_countdownTexts = new string?[3600];

    public static string CountdownText(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds < s_countdownTexts.Length) return s_countdownTexts[seconds] ??= MakeCountdownText(seconds);
        return MakeCountdownText(seconds);
    }

    private static string MakeCountdownText(int seconds)
        => (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The double button: the double-income offer opens.</summary>
    public void OnDoubleClick() => ADRewardWindow.Instance?.OpenThis(ADRewardType.Income);
}
