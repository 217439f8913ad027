namespace Script.Game.UI;

/// <summary>
/// Once a minute of play (the home screen up): a minute of play time and the board's coins per
/// second go into the save, as one write.
/// </summary>
public sealed class StatisticsSampler : Component
{
    public const float PeriodSeconds = 60;
    public Home scriptHome = null!;

    protected override void Start() => InvokeRepeating("StatisticsSample", Sample, PeriodSeconds, PeriodSeconds);

    public void Sample()
    {
        if (!SceneTree.IsShownOnScreen(scriptHome.Node)) return;
        var data = CommonData.GetInstance();
        long rate = scriptHome.scriptSyntheticArea.GetSecondGenCoin();
        data.RunAction("statistics sample", () =>
        {
            data.AddStatPlaySeconds((int)PeriodSeconds);
            data.AddStatCoinRate(rate);
        });
    }
}
