/*
 * Wires the developer panel's buttons to the shared CommonData and to the SDK.
 * DevHelperLayout.Build creates the component and fills its button fields, which Start needs in
 * place before it adds the listeners. Show marks this panel as the current UI, and the close
 * button takes that mark away again. The level buttons share UpdateLevel, whose callback handles
 * the SDK's answer.
 */
namespace Script.Game.UI;

/// <summary>The developer panel: wipe the store, put level-46 fruits on the board, send level reports to the SDK.</summary>
public sealed class DevHelper : Component, IBackHandler
{
    public Button gmButtonClear = null!;
    public Button gmButtonGen39 = null!;
    public Button gmButtonClose = null!;
    public Button gmButtonUpdateLevel8 = null!;
    public Button gmButtonUpdateLevel30 = null!;
    public Button gmButtonUpdateLevel40 = null!;
    public Button gmButtonUpdateLevel45 = null!;
    public Button gmButtonUpdateLevel48 = null!;

    public const int FruitLevel = 46;

    private static CommonData Data => CommonData.GetInstance();

    protected override void Start()
    {
        gmButtonClear.AddListener(() =>
        {
            Data.DeleteAll();
            MainScene.ShowToast("存档已清空，重启游戏后生效");
        });
        gmButtonGen39.AddListener(() =>
        {
            // Overwrites the level of slots 0 to 5 whatever they held, so GameItems must have at
            // least six entries.
            for (int n = 0; n < 6; n++) Data.GameItems[n].Level = FruitLevel;
        });
        gmButtonClose.AddListener(() =>
        {
            MainScene.HideUI(Node);
            // Clears the mark only while it is still this panel's, so a name set by another panel
            // meanwhile survives.
            if (Data.GetCurrentUI() == nameof(DevHelper)) Data.SetCurrentUI(null);
        });
        gmButtonUpdateLevel8.AddListener(() => UpdateLevel(8));
        gmButtonUpdateLevel30.AddListener(() => UpdateLevel(30));
        gmButtonUpdateLevel40.AddListener(() => UpdateLevel(40));
        gmButtonUpdateLevel45.AddListener(() => UpdateLevel(45));
        gmButtonUpdateLevel48.AddListener(() => UpdateLevel(48));
    }

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.ShowUI(Node);
        // The board under the panel takes no drags while it is open.
        Data.SetCurrentUI(nameof(DevHelper));
    }

    public void UpdateLevel(int level)
    {
        // A failed call, or an answer that is not a string, ends here with no toast and no log
        // line.
        SdkClient.GetInstance().UpdateLevel(level, result =>
        {
            if (result.Exception != null || result.Data is not string answer) return;
            int code = 0;
            try
            {
                using var doc = JsonDocument.Parse(answer);
                // The code stays 0 unless the answer is an object whose Code is a number that fits
                // an int: {"Code":-100} gives -100, while {"Code":"-100"} or an array leaves 0.
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("Code", out var c)
                    && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var n)) code = n;
            }
            catch (JsonException e)
            {
                // Only logged: the raw text is still shown below, with the code left at 0.
                Log.Warn("updateLevel answer is not JSON: " + e.Message);
            }
            MainScene.ShowToast(answer);
            // -100 stores the level as one still to be reported; other codes leave the stored
            // value alone.
            if (code == -100) Data.SetUpdateLevel(level);
            Log.Info("updateLevel " + level.ToString(CultureInfo.InvariantCulture) + ": " + answer);
        });
    }

    public bool OnBack()
    {
        if (!SceneTree.IsShownOnScreen(Node)) return false;
        gmButtonClose.Click();
        return true;
    }
}
