namespace Script.Game.UI;

public sealed partial class Home
{
    private long _LatestExecAutomaticSynthesisCheckTimestamp;

    // Countdown texts, made once: the step runs every second for as long as the game runs.
    private static readonly string[] CountdownTexts = new string[3601];

    /// <summary>One second of the automatic-merge countdown; it stands still while a dialog is open.</summary>
    public void AutomaticSynthesisCheck()
    {
        if (Data.GetCurrentUI() != null) return;
        long now = TimeUtils.Timestamp();
        if (now - _LatestExecAutomaticSynthesisCheckTimestamp < 1000) return;
        _LatestExecAutomaticSynthesisCheckTimestamp = now;
        int d = Data.GetAutomaticSynthesisTime();
        var text = gmRecycleTime.GetRequired<Text>();
        if (d <= 0)
        {
            scriptSyntheticArea.AutomaticSynthesisEnabled = false;
            text.Content = "自动合成";
        }
        else
        {
            scriptSyntheticArea.AutomaticSynthesisEnabled = true;
            text.Content = Countdown(d);
        }
        text.FontSize = 28;
        // Nothing left stays 0: no need to write the store every second of play.
        if (d != 0) Data.SetAutomaticSynthesisTime(d - 1);
    }

    private static string Countdown(int seconds)
    {
        if (seconds >= CountdownTexts.Length) return TimeUtils.SecondFormatMinute(seconds);
        return CountdownTexts[seconds] ??= TimeUtils.SecondFormatMinute(seconds);
    }
}
