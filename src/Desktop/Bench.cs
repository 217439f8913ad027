using Engine.Audio;
using Engine.Hosting;
using Engine.MonoGame;
using Engine.MonoGame.Bench;
using Engine.Scene;
using Engine.Storage;
using Engine.Widgets;
using Script.Game.Dialog;
using Script.Game.UI;

namespace Desktop;

/// <summary>
/// The benchmark scenario: the full home screen on a scratch save with a busy board and every timer
/// running; a player who keeps dragging and buying, coin ticks, coin and red-envelope flights, and a
/// reward dialog opened and closed every few seconds, and every visitor and bubble on screen.
/// </summary>
public static class Bench
{
    public static string ScratchDir() => Path.Combine(Path.GetTempPath(), "harvest-bench-" + Environment.ProcessId);

    /// <summary>The scratch save goes when the bench ends; one that cannot be removed is left for the system's clean-up of temporary files.</summary>
    public static void RemoveScratch()
    {
        try { Directory.Delete(ScratchDir(), recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void SeedBoard(PreferenceStore store)
    {
        store.DeleteAll();
        int[] levels = { 12, 12, 9, 9, 15, 3, 3, 20, 7, 7, 0, 0 };
        for (int i = 0; i < levels.Length; i++) store.SetInt("game_item_level" + i, levels[i]);
        store.SetInt("_INIT", 1);
        store.SetString("_COIN", "5000000000");
        store.SetInt("_current_level", 20);
        // A logged-in player past the newcomer guide: the benchmark plays the home screen itself.
        store.SetString("_weChatOpenId", "bench-player");
        store.SetInt("_guide_1", 1);
        store.Save();
    }

    public static int Run(DesktopHost host, int frames)
    {
        var script = new System.Text.StringBuilder("waitfor gmButtonBuy\n");
        for (int i = 0; i < 400; i++)
        {
            script.AppendLine("drag item0 item1").AppendLine("drag item2 item3").AppendLine("tap gmButtonBuy");
            script.AppendLine("drag item7 item4");
            // A pause over an equal fruit (its slot framed green), then the fruit is put back.
            script.AppendLine("drag item5 item6 hold 0.5 item5").AppendLine("wait 0.2");
        }
        host.AddDriver(new ScriptDriver(new ScriptRunner(host, script.ToString())));
        var driver = new BenchDriver();
        host.Tree.Root.AddChild(new Node("BenchDriver")).AddComponent(driver);
        Console.Write(BenchRunner.Run(host, frames, driver.HomeUp));
        Console.WriteLine(driver.Conditions(host.Tree.Audio is SilentAudioDevice));
        return 0;
    }

    /// <summary>
    /// Plays the flights and opens and closes a reward dialog on a fixed rhythm; counts the frames of play
    /// in which the music played and a dragged fruit's landing slot was framed.
    /// </summary>
    private sealed class BenchDriver : Component
    {
        private Home? _home;
        private Node? _loading;
        private AudioSource? _music;
        private SlotHighlight? _dropTarget;
        private int _frames, _musicFrames, _highlightFrames, _mergeFrames;
        private static readonly string[] AdClose = NodePath.Parts("sdkInterstitialClose");

        /// <summary>The home screen is up and the loading panel gone.</summary>
        public bool HomeUp() => _home != null && SceneTree.IsShownOnScreen(_home.Node) && !(_loading != null && SceneTree.IsShownOnScreen(_loading));

        protected override void Update()
        {
            if (_frames == 0 && !HomeUp()) return;
            _frames++;
            if (_music?.IsPlaying == true) _musicFrames++;
            if (_dropTarget is { } t && t.Node.ActiveInHierarchy)
            {
                _highlightFrames++;
                if (t.Color == SyntheticArea.MergeHint) _mergeFrames++;
            }
        }

        public string Conditions(bool silent) =>
            (silent ? "music: not heard: no sound output (under Xvfb, run with ALSOFT_DRIVERS=null)"
                    : $"music: playing through the sound device in {_musicFrames} of {_frames} frames since the home screen came up")
            + $"\ndrag highlight: on in {_highlightFrames} of {_frames} frames, green (a merge) in {_mergeFrames}";

        protected override void Start()
        {
            var home = Tree.FindAll<Home>().First();
            _home = home;
            _loading = Tree.FindAll<Loading>().FirstOrDefault()?.Node;
            _music = Tree.FindAll<MusicPlayer>().FirstOrDefault()?.gmSource;
            _dropTarget = home.scriptSyntheticArea.scriptDropTarget;
            var reward = Tree.FindAll<DialogReward2>().First();
            // Every visitor on screen from the start: the chest walks its path again every 12 s,
            // the rabbit and the turtle spill their items every 3 s, the bubbles float.
            home.ShowRedEnvelopeBubbles1();
            home.ShowRedEnvelopeBubbles2();
            home.scriptRabbit.Play();
            home.scriptTurtle.Play();
            home.scriptTreasureChest.Play();
            InvokeRepeating("chest", home.scriptTreasureChest.Play, 12, 12);
            InvokeRepeating("flights", () => { home.PlayCoin(); home.PlayRed(); }, 2, 1.5f);
            InvokeRepeating("dialog", () => reward.ShowCoin(() => { }, "123456"), 3, 5);
            InvokeRepeating("close", () => reward.gmButtonReceiver.Click(), 4, 5);
            // An interstitial (after every third dialog) is closed as soon as it lets the player.
            InvokeRepeating("ad", CloseAd, 0.5f, 0.5f);
        }

        private void CloseAd()
        {
            if (NodePath.Count(Tree.Root, AdClose, out var close) == 1 && SceneTree.IsShownOnScreen(close!)) close!.GetComponent<Button>()?.Click();
        }
    }
}
