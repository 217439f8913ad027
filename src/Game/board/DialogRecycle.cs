/*
 * Asks whether to sell a fruit and reports the answer through one of two callbacks. Show fills in
 * the picture and price and stores both callbacks; the buttons hide the dialog first and then
 * invoke exec or cancel. The sale itself is left to the caller's exec.
 */
namespace Script.Game.Dialog;

/// <summary>Offers a fruit dropped on the recycle area for its recycling price.</summary>
public sealed class DialogRecycle : BaseDialog, IAdListener
{
    public Image gmImageItem = null!;
    public Text gmTextPrice = null!;
    public Button gmButtonRecycle = null!;
    public Button gmButtonClose = null!;
    private Action? _cancel;
    private Action? _exec;

    protected override void Start()
    {
        gmButtonRecycle.AddListener(() =>
        {
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            Exit();
            _exec?.Invoke();
        });
        gmButtonClose.AddListener(() =>
        {
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            Exit();
            _cancel?.Invoke();
        });
    }

    public void Show(SyntheticItem item, Action cancel, Action exec)
    {
        OpenDialog();
        _cancel = cancel;
        _exec = exec;
        gmImageItem.Sprite = item.GetSprite();
        // A level without a price entry is offered at 0 rather than stopping the dialog.
        long price = CommonData.GetInstance().recyclingPrice.TryGetValue(item.Level, out var p) ? p : 0;
        gmTextPrice.Content = UnitSizeUtils.GetUnit(price);
        CheckAdInterstitialfull();
        Enter();
    }

}
