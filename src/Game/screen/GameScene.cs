/*
 * Builds the scene as a tree of nodes and passes the finished panels to one another through their
 * script fields. The order inside Build matters twice over: a dialog must exist before the layout
 * or field that takes it, and later siblings under the canvas draw above earlier ones. Panels
 * start at a hide position far to the left of the screen. A current GameInstance must be set
 * beforehand, as GameBoot.Setup does, and the root joins the tree only at the end.
 */
using Engine.Audio;

namespace Script.Game;

/// <summary>Builds the current game's scene: the scene root with its audio sources, the canvas and every panel.</summary>
public static class GameScene
{
    /// <summary>
    /// Build loads these in order into gmSoundEffects, so a clip's place here is its index there.
    /// </summary>
    public static readonly string[] EffectClips = { "Audio/click", "Audio/gen_coin", "Audio/add_coin", "Audio/synthesis", "Audio/welcome_back" };

    public static MainScene Build(SceneTree tree)
    {
        var game = GameInstance.Require();
        tree.Assets.RegisterTemplate(ToastUtils.TemplatePath, ToastLayout.Template());

        var root = new Node(nameof(MainScene)) { Size = new Vector2(Ui.W, Ui.H), LocalPosition = new Vector3(Ui.W / 2, Ui.H / 2, 0) };
        var main = root.AddComponent(new MainScene());
        var music = root.AddComponent(new AudioSource());
        root.AddComponent(new AudioSource());
        root.AddComponent(new MusicPlayer { gmSource = music });
        root.AddComponent(new BackupTimer());
        foreach (var clip in EffectClips) main.gmSoundEffects.Add(tree.Audio.Load(clip));

        var canvas = Ui.Node(root, "Canvas", 0, 0, Ui.W, Ui.H);
        main.gmCanvas = canvas;
        // Panels wait at the hide position (ten times the root's x, mirrored) until shown.
        var hidden = new Vector3(-11 * Ui.W / 2, 0, 0);

        // Panels first, dialogs after them so that they draw on top.
        var homeSlot = Ui.Node(canvas, "HomeLayer", 0, 0, Ui.W, Ui.H);
        main.scriptLoading = LoadingLayout.Build(canvas, hidden);
        main.gmUILoading = main.scriptLoading.Node;
        // Made now to keep its place beneath the dialogs; LoginLayout fills it later, once the
        // wait, error and agreement dialogs it takes exist.
        var loginSlot = Ui.Node(canvas, "LoginLayer", 0, 0, Ui.W, Ui.H);
        var reward2 = DialogReward2Layout.Build(canvas, hidden);
        var congratulations = DialogCongratulationsLayout.Build(canvas, hidden);
        var welcomeBack = DialogWelcomeBackLayout.Build(canvas, hidden, congratulations);
        var settings = SettingsLayout.Build(canvas, hidden);
        settings.scriptLogOut = LogOutLayout.Build(canvas, hidden);
        settings.scriptGameOptions = GameOptionsLayout.Build(canvas, hidden);
        settings.scriptGameOptions.scriptKeyHelp = KeyHelpLayout.Build(canvas, hidden);
        settings.scriptBackups = BackupPanelLayout.Build(canvas, hidden);
        settings.scriptStatistics = StatisticsLayout.Build(canvas, hidden);
        var dev = DevHelperLayout.Build(canvas, hidden);
        var guide1 = GuideLayout.Welcome(canvas, hidden);
        var agreement = UserArgmentLayout.Build(canvas, hidden);
        var wait = DialogLoadingLayout.Build(canvas, hidden);
        var error = DialogExceptionLayout.Build(canvas, hidden);
        main.scriptLogin = LoginLayout.Build(loginSlot, hidden, wait, error, agreement);
        main.gmUILogin = main.scriptLogin.Node;
        // Built late because it takes finished dialogs, yet drawn beneath them, since homeSlot was
        // added to the canvas before they were.
        main.scriptHome = HomeLayout.Build(homeSlot, hidden, new HomeLayout.Dialogs(wait, welcomeBack, congratulations, error));
        main.gmUIHome = main.scriptHome.Node;
        main.scriptHome.scriptGuide1 = guide1;
        main.scriptHome.scriptSettings = settings;
        main.gmSettings = settings.Node;
        main.gmLogOut = settings.scriptLogOut.Node;
        // The helper panel is built in either case; the setting only decides whether Home gets the
        // control for it.
        if (game.Settings.DevTools) DevHelperLayout.HomeControl(main.scriptHome.Node, dev);
        // The same reward dialog is shared by the synthetic area, the gift bag, the visitors and
        // the red envelope claims.
        main.scriptHome.scriptSyntheticArea.scriptDialogReward2 = reward2;
        main.scriptHome.scriptSyntheticArea.scriptDialogGiftBag.scriptDialogReward2 = reward2;
        VisitorsLayout.Build(homeSlot, hidden, main.scriptHome, reward2);
        root.AddComponent(new StatisticsSampler { scriptHome = main.scriptHome });
        main.scriptRedEnvelopeClaims = root.AddComponent(new RedEnvelopeClaims { scriptDialogReward2 = reward2, scriptHome = main.scriptHome });
        main.scriptCloudSave = root.AddComponent(new Cloud.CloudSave { scriptDialogCloudSave = DialogCloudSaveLayout.Build(canvas, hidden), scriptHome = main.scriptHome });

        KeyboardPlayLayout.Attach(root, canvas, main.scriptHome, DialogQuitLayout.Build(canvas, hidden));

        ViewScaleSetting.Apply(tree);
        // A window of another shape than the game shows the home's scenery beside it.
        tree.Backdrop = Ui.Bg;
        game.AttachScene(tree, main);
        // The root joins last, with the fields above already set; GameBoot.BuildScene then runs
        // the first Start pass, where components rely on them.
        tree.Root.AddChild(root);
        return main;
    }
}
