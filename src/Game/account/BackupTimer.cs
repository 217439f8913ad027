namespace Script.Game.UI;

/// <summary>Backs the store up every ten minutes of play (the start's backup is the host's).</summary>
public sealed class BackupTimer : Component
{
    public const double PeriodSeconds = 600;
    private double _next = -1;

    protected override void Update()
    {
        if (_next < 0) _next = Tree.Time + PeriodSeconds;
        if (Tree.Time < _next) return;
        _next = Tree.Time + PeriodSeconds;
        if (GameInstance.Of(this) is { Backups: { } backups } game) backups.Take(game.Store);
        GameInstance.Of(this).Main?.scriptCloudSave?.Upload();
    }
}
