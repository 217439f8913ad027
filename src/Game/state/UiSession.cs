namespace Common;

/// <summary>
/// What lives only while the game runs: the open dialog's name, the dialogs opened since the last
/// interstitial, the new-player flag and two texts no flow reads.
/// </summary>
internal sealed class UiSession
{
    private string? _currentUI;
    private int _dialogEnterTimes;
    private bool _IsNewUser;
    private string _amount = "";
    private string _income = "";

    public void SetCurrentUI(string? name) => _currentUI = name;

    public string? GetCurrentUI() => _currentUI;

    public void AddDialogEnterTimes() => _dialogEnterTimes++;

    public void SetDialogEnterTimes(int r) => _dialogEnterTimes = r;

    public int GetDialogEnterTimes() => _dialogEnterTimes;

    public void SetNewUser(bool f) => _IsNewUser = f;

    public bool IsNewUser() => _IsNewUser;

    public void SetAmount(string amount) => _amount = amount;

    public string GetAmount() => _amount;

    public void SetIncome(string income) => _income = income;

    public string GetIncome() => _income;
}
