/*
 * Opens the SDK's own pages over the game: three texts, a feedback form and the ad test tool. Open
 * turns an "open:" key into a title and passes both to ShowPage on the main thread, which builds
 * the overlay, fills it by key and keeps it in _page until ClosePage or the next page destroys it.
 * The form holds its input in local variables until it is submitted, while the tool's rows write
 * straight to the SDK settings that ads, level reports and transfers read.
 */
using System.Globalization;
using Engine;
using Engine.Scene;
using Engine.Widgets;
using NativeSdk.Overlays;

namespace NativeSdk;

public sealed partial class DesktopSdk
{
    /// <summary>
    /// Null while no page is open; read and written on the main thread.
    /// </summary>
    private PageOverlay? _page;

    /// <summary>
    /// The leading 0 is not an eCPM of zero: AdTestTool turns it into the random range 1000 to
    /// 50000.
    /// </summary>
    private static readonly int[] EcpmChoices = [0, 2000, 4500, 8000, 12000, 18000, 30000, 45000];
    private static readonly float[] VideoChoices = [5, 8, 10, 15];

    private void Open(string? type)
    {
        var title = type switch
        {
            "open:user_agreement" => "用户协议",
            "open:privacy_policy" => "隐私政策",
            "open:feedback" => "意见反馈",
            "open:transfer_rule" => "提现规则",
            "open:adtesttool" => "广告测试工具",
            _ => null,
        };
        if (title == null)
        {
            Log.Warn("NativeSdk: no native page " + type);
            return;
        }
        // A title was found only for a matching key, so type cannot be null here.
        OnMain(() => ShowPage(type!, title));
    }

    /// <summary>Main thread: one page at a time; opening another replaces it.</summary>
    private void ShowPage(string type, string title)
    {
        if (_page != null) _page.Node.Destroy();
        // The callback closes whatever _page holds when it runs, not this particular overlay.
        var page = PageOverlay.Build(Layer, type, title, () => ClosePage());
        switch (type)
        {
            case "open:user_agreement": Document(page, PageTexts.UserAgreement); break;
            case "open:privacy_policy": Document(page, PageTexts.PrivacyPolicy); break;
            case "open:transfer_rule": Document(page, PageTexts.TransferRule); break;
            case "open:feedback": FeedbackForm(page); break;
            // Only "open:adtesttool" gets here, as Open lets no other key through. A key added to
            // Open needs its own case above, or it would show the test tool.
            default: AdTestTool(page); break;
        }
        page.Arrange();
        _page = page;
    }

    private static void Document(PageOverlay page, (string Heading, string Text)[] sections)
    {
        foreach (var (heading, text) in sections)
        {
            if (heading.Length > 0) page.Heading(heading);
            page.Paragraph(text);
        }
    }

    /// <summary>
    /// The answers live in the locals below, shared by the listeners, so closing the page drops
    /// whatever was not submitted.
    /// </summary>
    private void FeedbackForm(PageOverlay page)
    {
        string? type = null;
        int rating = 5;
        var notes = new HashSet<int>();

        page.Heading("问题类型");
        var typeRow = page.Row(160);
        var typeButtons = new List<Image>();
        for (int i = 0; i < PageTexts.FeedbackTypes.Length; i++)
        {
            // A copy for the listener: the loop variable is shared by all closures and would equal
            // the array length by the time of a tap.
            int index = i;
            // Three columns around the centre: i = 4 gives column 1, row 1, so x = 0 and y = 80 -
            // 38 = 42.
            float x = (i % 3 - 1) * 222, y = (i / 3) * 80 - 38;
            var chip = Look.Flat(typeRow, "sdkFeedbackType" + i, x, y, 206, 64, PageTexts.FeedbackTypes[i], 28, Color4.White, Look.Ink, 32);
            typeButtons.Add(chip.Node.GetComponent<Image>()!);
            chip.AddListener(() =>
            {
                type = PageTexts.FeedbackTypes[index];
                // Repaints the whole group, so one type at most looks chosen.
                for (int k = 0; k < typeButtons.Count; k++) Chip(typeButtons[k], k == index);
            });
        }

        page.Heading("您对游戏的评价");
        var starRow = page.Row(96);
        var stars = new List<Image>();
        for (int i = 1; i <= 5; i++)
        {
            int value = i;
            var star = Look.Picture(starRow, "sdkFeedbackStar" + i, Look.Star, (i - 3) * 100, 0, 80, 80);
            star.Node.AddComponent(new Button { PressScale = 0.9f });
            stars.Add(star);
            star.Node.GetComponent<Button>()!.AddListener(() =>
            {
                rating = value;
                // k counts from 0 and rating from 1: a rating of 3 greys stars 3 and 4, the last
                // two.
                for (int k = 0; k < stars.Count; k++) stars[k].Grey = k >= rating;
            });
        }

        page.Heading("补充说明（可多选）");
        var noteRow = page.Row(230);
        var noteButtons = new List<Image>();
        for (int i = 0; i < PageTexts.FeedbackNotes.Length; i++)
        {
            int index = i;
            // Two columns, with the second row centred: i = 3 gives x = 168 and y = 78 - 78 = 0.
            float x = (i % 2 == 0 ? -1 : 1) * 168, y = (i / 2) * 78 - 78;
            var chip = Look.Flat(noteRow, "sdkFeedbackNote" + i, x, y, 320, 64, PageTexts.FeedbackNotes[i], 26, Color4.White, Look.Ink, 32);
            noteButtons.Add(chip.Node.GetComponent<Image>()!);
            chip.AddListener(() =>
            {
                // Add answers false when the note is already in the set, so a second tap takes it
                // out.
                if (!notes.Add(index)) notes.Remove(index);
                Chip(noteButtons[index], notes.Contains(index));
            });
        }

        var status = page.Paragraph("", 28, Look.DeepOrange);
        status.HAlign = HAlign.Center;
        var submitRow = page.Row(120);
        var submit = Look.Button(submitRow, "sdkFeedbackSubmit", Look.BtnOrange, 0, 0, 420, 108, "提交反馈", 40, Look.DeepOrange);
        submit.AddListener(() =>
        {
            // The type is the one required answer; the rating starts at 5 and the notes may stay
            // empty.
            if (type == null)
            {
                status.Content = "请先选择问题类型";
                return;
            }
            // Sorting the indices stores the notes in the order shown, not the order tapped. The
            // page stays open, so another tap on submit appends another entry.
            var entry = new FeedbackEntry(DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                _device.UserId ?? "", type, rating, notes.Order().Select(i => PageTexts.FeedbackNotes[i]).ToList());
            status.Content = _feedback.Append(entry) ? "提交成功，感谢您的反馈！" : "保存失败，请稍后再试";
        });
        page.Paragraph("我们会认真阅读每一条反馈，并尽快改进游戏。", 24);
    }

    private static void Chip(Image chip, bool on)
    {
        chip.Color = on ? Look.Orange : Color4.White;
        if (chip.Node.Find("Label")?.GetComponent<Text>() is { } label) label.Color = on ? Color4.White : Look.Ink;
    }

    /// <summary>
    /// Each row's change goes through ChangeSettings and is picked up by the next request that
    /// reads the settings; an ad already loaded keeps the ones it started with.
    /// </summary>
    private void AdTestTool(PageOverlay page)
    {
        page.Heading("广告设置");
        Setting(page, "广告填充", "sdkToolFill", () => Settings.Fill ? "正常填充" : "无填充",
            () => ChangeSettings(s => s with { Fill = !s.Fill }));
        Setting(page, "eCPM", "sdkToolEcpm", () => Settings.EcpmMin == Settings.EcpmMax
                ? Settings.EcpmMin.ToString(CultureInfo.InvariantCulture) : $"随机 {Settings.EcpmMin}–{Settings.EcpmMax}",
            () => ChangeSettings(s =>
            {
                // Finds where the cycle stands. A random range counts as index 0, and a fixed
                // value outside the list (-1) is raised to 0, so both go on to 2000. From 45000,
                // index 7, (7 + 1) % 8 = 0 brings the range back.
                int current = s.EcpmMin == s.EcpmMax ? Array.IndexOf(EcpmChoices, s.EcpmMin) : 0;
                int next = EcpmChoices[(Math.Max(0, current) + 1) % EcpmChoices.Length];
                return next == 0 ? s with { EcpmMin = 1000, EcpmMax = 50000 } : s with { EcpmMin = next, EcpmMax = next };
            }));
        Setting(page, "激励视频时长", "sdkToolVideo", () => Settings.VideoSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " 秒",
            () => ChangeSettings(s =>
            {
                // A length outside the list gives -1, and the + 1 below turns that into the first
                // choice, 5; 15 at index 3 also wraps round to 5.
                int current = Array.IndexOf(VideoChoices, s.VideoSeconds);
                return s with { VideoSeconds = VideoChoices[(current + 1) % VideoChoices.Length] };
            }));
        Setting(page, "等级上报", "sdkToolLevel", () => Settings.LevelAnswer == SdkSettings.LevelNotAccepted ? "暂不接受 (-100)" : "接受 (0)",
            () => ChangeSettings(s => s with
            {
                LevelAnswer = s.LevelAnswer == SdkSettings.LevelNotAccepted ? SdkSettings.LevelAccepted : SdkSettings.LevelNotAccepted,
            }));
        // When late, the transfer is still sent to the server; only the answer passed to the game
        // is replaced by a network error.
        Setting(page, "提现应答", "sdkToolTransfer", () => Settings.TransferLate ? "超时 (已到账)" : "正常",
            () => ChangeSettings(s => s with { TransferLate = !s.TransferLate }));

        page.Heading("预览");
        var previews = page.Row(110);
        // Previews take the same path as the game's ads, so "no fill" or an ad already on screen
        // stops them. With a null proxy no game callback hears the outcome, yet a video watched to
        // its end is still announced to the server.
        Look.Button(previews, "sdkToolPreviewVideo", Look.BtnGreen, -166, 0, 316, 100, "激励视频", 34, Look.DarkGreen)
            .AddListener(() => ShowAd("{\"ad_type\":\"REWARDED_VIDEO\"}", null));
        Look.Button(previews, "sdkToolPreviewInterstitial", Look.BtnBlue, 166, 0, 316, 100, "插屏广告", 34, Color4.Hex("#1d5fa8"))
            .AddListener(() => ShowAd("{\"ad_type\":\"INTERSTITIALFULL\"}", null));

        page.Heading("设备信息");
        // Null when the device has no ids; each line then shows "unavailable" instead.
        var ids = _device.Ids;
        page.Paragraph(string.Join("\n",
            "用户ID：" + (ids?.UserId ?? "不可用"),
            "Android ID：" + (ids?.AndroidId ?? "不可用"),
            "OAID：" + (ids?.Oaid ?? "不可用"),
            "渠道：" + DeviceParams.Channel + "    版本：" + DeviceParams.VersionName + " (" + DeviceParams.VersionCode + ")"), 24);
        page.Paragraph("以上设置保存在本机的 SDK 存储中，重启游戏后仍然有效；退出登录时会一并清除。", 22);
    }

    /// <summary>
    /// One row with a button that shows the current value. value is a function so it can be read
    /// again after each tap; only this row's label is refreshed, so a change must not alter what
    /// another row shows.
    /// </summary>
    private static void Setting(PageOverlay page, string label, string name, Func<string> value, Action change)
    {
        var row = page.Row(96);
        Look.Block(row, "Back", 0, 0, PageOverlay.BodyWidth, 88, Color4.White, 20);
        Look.Text(row, "Label", label, -150, 0, 320, 60, 30, Look.Ink, null, HAlign.Left, FontFace.Plain);
        var button = Look.Flat(row, name, 170, 0, 290, 64, value(), 28, Look.Orange, Color4.White, 32);
        var text = button.Node.Find("Label")!.GetComponent<Text>()!;
        button.AddListener(() =>
        {
            // The change must come first, or the label would show the old value.
            change();
            text.Content = value();
        });
    }

    /// <summary>Main thread: closes the open page; false when none is open.</summary>
    public bool ClosePage()
    {
        if (_page == null) return false;
        _page.Node.Destroy();
        _page = null;
        return true;
    }
}
