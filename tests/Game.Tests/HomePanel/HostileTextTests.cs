/*
 * Feeds damaged or oversized texts to the game through its two entrances, the server's answer and
 * the save, and checks what is stored, shown and logged. For the first, Answers encrypts a chosen
 * text just as the game expects and returns it for every request. For the second, the text is
 * seeded before the game starts and read back through the getters. In both, a text that fails its
 * check must give way to a known value without stopping the game.
 */
using System.Net;
using System.Text;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Utils;
using Xunit;

namespace Game.Tests.HomePanel;

/// <summary>Texts from outside (server answers and the save) are checked before they are stored or drawn.</summary>
public class HostileTextTests
{
    /// <summary>
    /// The balance test does not pass a key to the game, so this has to equal the one the headless
    /// game uses by default.
    /// </summary>
    private const string Key = "0123456789abcdef";

    private sealed class Answers(Func<string> data) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = "{\"code\":0,\"data\":\"" + AESUtils.Encrypt(data(), Key) + "\"}";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    // the decrypted balance answer → what the home panel shows (it showed 3.21 before the answer)
    public static TheoryData<string, string> BalanceAnswers => new()
    {
        { """{"TotalRedPacket":"12.50"}""", "12.50元" },
        { """{"TotalRedPacket":7.5}""", "7.5元" },
        { "{\"TotalRedPacket\":\"" + new string('9', 2_000_000) + "\"}", "3.21元" },
        { """{"TotalRedPacket":"1\n2"}""", "3.21元" },
        { """{"TotalRedPacket":"<color=red>9</color>"}""", "3.21元" },
        { """{"TotalRedPacket":null}""", "3.21元" },
        { """{"TotalRedPacket":{"a":1}}""", "3.21元" },
        { "[1,2]", "3.21元" },
        { "\"12\"", "3.21元" },
    };

    /// <summary>
    /// An amount is accepted as a JSON string or number. Markup, line breaks, null, nested objects,
    /// a wrong root and two million digits leave the earlier 3.21 in place, both on screen and in
    /// the save.
    /// </summary>
    [Theory]
    [MemberData(nameof(BalanceAnswers))]
    public void The_balance_answer_is_stored_and_shown_only_as_a_short_amount(string answer, string shown)
    {
        using var g = new HeadlessGame(seed: s => s.SetString("totalRedPacket", "3.21"),
            settings: s => s with { ServerBaseUrl = "http://game.test/" });
        // Replaced before the run to home, so the requests made on the way already go to the stub.
        g.Game.Http = new HttpClient(new Answers(() => answer));
        g.UntilHome();
        Assert.True(g.UntilReal(() => g.Logged("RedPacket decrypt:"), 10), "no balance answer");
        // The log line is written on decryption; a few frames let the result reach the label.
        g.Host.Frames(3);
        Assert.Equal(shown, g.Host.TextOf("gmTextRedEnvelope"));
        // The save holds the bare amount, so the trailing currency sign is cut from the expected
        // text.
        Assert.Equal(shown[..^1], g.Store.GetString("totalRedPacket"));
        Assert.DoesNotContain(g.LogLines, l => l.StartsWith("ERROR "));
        // The limit matters for the huge answer, which must not be copied whole into the log.
        Assert.All(g.LogLines, l => Assert.True(l.Length < 10_000));
    }

    // stored key, stored text → what the game reads
    public static TheoryData<string, string, string> StoredTexts => new()
    {
        { "totalRedPacket", new string('9', 100_000), "0" },
        { "totalRedPacket", "12.5", "12.5" },
        { "_nickname", new string('名', 1000), "" },
        { "_nickname", "小明", "小明" },
        { "_avatar", "file:///etc/passwd", "" },
        { "_weChatOpenId", "o id\u0000", "" },
        { "OldRatio", "1.5%<b>", "1.5" },
        { "game_item_sprite_0", "Texture/items/\u00001", "Texture/items/48" },
        { "game_item_sprite_0", "../../secret", "Texture/items/48" },
        { "game_item_sprite_0", "Texture/items/50", "Texture/items/50" },
    };

    /// <summary>
    /// Defaults differ by key: the balance falls back to 0, names to empty text, the ratio to 1.5
    /// and the sprite to the one for the seeded level 48. Valid texts come back unchanged, such as
    /// sprite 50 on that same board.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_stored_text_that_fails_its_check_reads_as_its_default(string key, string stored, string read)
    {
        using var g = new HeadlessGame(editor: false, seed: s =>
        {
            s.SetString(key, stored);
            Seed.Board(s, 48);
        }, settings: s => s with { ServerBaseUrl = "http://127.0.0.1:1/" });
        // An open id read as empty is no login: the login panel opens instead of the home screen.
        if (key == "_weChatOpenId" && read == "") Assert.True(g.Host.RunUntil(() => g.Host.IsShown("gmButtonWeChatLogin"), 5));
        else g.UntilHome();
        g.Host.Frames(2);
        var value = key switch
        {
            "totalRedPacket" => g.Data.GetTotalRedPacket(),
            "_nickname" => g.Data.GetNickname(),
            "_avatar" => g.Data.GetAvatar(),
            "_weChatOpenId" => g.Data.GetWeChatOpenId(),
            "OldRatio" => g.Data.GetOldRatio(),
            _ => g.Board.Items[0].GetChild(1).GetComponent<Engine.Widgets.Image>()!.Sprite,
        };
        Assert.Equal(read, value);
        // A warning is required only when the text was replaced. Six characters of the key are
        // enough to recognise it in the log.
        if (read != stored) Assert.Contains(g.LogLines, l => l.StartsWith("WARN ") && l.Contains(key[..6]));
        if (key == "totalRedPacket") Assert.Equal(read + "元", g.Host.TextOf("gmTextRedEnvelope"));
    }

    [Theory]
    // A balance beyond 64 bits saturates instead of reading as 0; a mistyped first-run flag is not a first run.
    [InlineData("99999999999999999999999", 1, 9223372036854775807)]
    [InlineData("5000", -1, 5000)]
    public void Damaged_coin_records_keep_the_balance(string coins, int initAsText, long expected)
    {
        // A negative flag argument makes the test store the flag as text instead of a number. The
        // first balance has 23 digits and must end at the largest long value.
        using var g = new HeadlessGame(seed: s =>
        {
            s.SetString("_COIN", coins);
            if (initAsText < 0) s.SetString("_INIT", "1");
            else s.SetInt("_INIT", initAsText);
        }).UntilHome();
        g.Host.Advance(5);
        Assert.Equal(expected, g.Data.GetCoin());
        Assert.NotEqual("0", g.Store.GetString("_COIN"));
        // 2000 is the balance an unseeded game starts with, so finding it here would mean the
        // record had been overwritten by a first start.
        Assert.NotEqual("2000", g.Store.GetString("_COIN"));
    }
}
