using Common;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Types;

namespace Game.Tests.State;

public class CommonDataTests : GameFixture
{
    [Fact]
    public void FreshStoreReadsTheDefaults()
    {
        var d = Data;
        Assert.Equal(2000, d.GetCoin());
        Assert.Equal(1, Store.GetInt("_INIT"));
        Assert.Equal("2000", Store.GetString("_COIN"));
        Assert.Equal(1, d.GetCurrentLevel());
        Assert.Equal(1, d.GetTurntableTimes());
        Assert.Equal(30, d.GetTreasureChestTimes());
        Assert.Equal(89.8f, d.GetThawAmount());
        Assert.Equal("1.5", d.GetOldRatio());
        Assert.Equal("1.5", d.GetNewRatio());
        Assert.Equal(-1, d.GetBuyLevelTimes(7));
        Assert.Equal(1, d.GetRewardTimes());
        Assert.Equal(20, d.GetAutomaticSynthesisTimes());
        Assert.Equal("0", d.GetTotalRedPacket());
        Assert.Equal("0", d.GetOnLineTimestamp());
        Assert.Equal(-1, d.GetNextAdInterstitialfull());
        Assert.True(d.Get12());
        Assert.True(d.IsEnabledMusic());
        Assert.False(d.GetGuide(1));
        Assert.Equal(CommonData.MaxAnimal, d.GameItems.Count);
        Assert.All(d.GameItems.Values, i =>
        {
            Assert.Equal(0, i.Level);
            Assert.Equal(SyntheticItem.StatusNormal, i.Status);
        });
        Assert.Equal(1, d.GetCurrentSyntheticAreaMaxLevel());
    }

    [Fact]
    public void CoinsAreSeededOnceOnly()
    {
        Data.GetCoin();
        Data.SetCoin(50);
        Restart();
        Assert.Equal(50, Data.GetCoin());
    }

    [Fact]
    public void NegativeStoredCoinsReadAsZeroButSetCoinDoesNotClamp()
    {
        Store.SetInt("_INIT", 1);
        Store.SetString("_COIN", "-5");
        Assert.Equal(0, Data.GetCoin());
        Data.SetCoin(-7);
        Assert.Equal("-7", Store.GetString("_COIN"));
    }

    [Fact]
    public void AddCoinSaturatesInsteadOfWrappingToAnEmptyBalance()
    {
        Data.SetCoin(long.MaxValue - 10);
        Store.SetInt("_INIT", 1);
        Data.AddCoin(100);
        Assert.Equal(long.MaxValue, Data.GetCoin());
        Data.SetCoin(500);
        Data.AddCoin(-200);
        Assert.Equal(300, Data.GetCoin());
    }

    [Fact]
    public void CurrentLevelOnlyRises()
    {
        Data.SetCurrentLevel(9);
        Data.SetCurrentLevel(5);
        Assert.Equal(9, Data.GetCurrentLevel());
        Assert.Equal(9, Store.GetInt("_current_level"));
        Data.SetCurrentLevel(10);
        Restart();
        Assert.Equal(10, Data.GetCurrentLevel());
        Assert.True(Data.IsItemUnlock(10));
        Assert.False(Data.IsItemUnlock(11));
    }

    [Fact]
    public void FirstPurchaseAtALevelStoresZero()
    {
        Data.AddBuyLevelTimes(8);
        Assert.Equal(0, Store.GetInt("_BUY_LEVEL_TIMES_8", -99));
        Data.AddBuyLevelTimes(8);
        Assert.Equal(1, Data.GetBuyLevelTimes(8));
    }

    [Fact]
    public void CountersThatAreNeverReadFirstStillCountFromTheStoredValue()
    {
        Store.SetInt("_buy_times", 40);
        Store.SetInt("rewardTimes", 7);
        Store.SetInt("_SynthesisTimes", 3);
        Data.AddBuyTimes();
        Data.AddRewardTimes();
        Data.AddSynthesisTimes();
        Assert.Equal(41, Store.GetInt("_buy_times"));
        Assert.Equal(8, Store.GetInt("rewardTimes"));
        Assert.Equal(4, Store.GetInt("_SynthesisTimes"));
    }

    [Fact]
    public void CachesAreNotReloadedWhileTheProcessRuns()
    {
        Assert.Equal(0, Data.GetBuyTimes());
        Store.SetInt("_buy_times", 12);
        Assert.Equal(0, Data.GetBuyTimes());
        Restart();
        Assert.Equal(12, Data.GetBuyTimes());
    }

    [Fact]
    public void ClampsAndRefusals()
    {
        var d = Data;
        d.SetAutomaticSynthesisTime(-1);
        Assert.Equal(0, Store.GetInt("automatic_synthesis_time", -99));
        d.SetAutomaticSynthesisTimes(-4);
        Assert.Equal(0, d.GetAutomaticSynthesisTimes());

        d.SetRedEnvelope(5);
        d.SetRedEnvelope(-3);
        Assert.Equal(5, d.GetRedEnvelope());
        Assert.Equal(5, Store.GetInt("_RedEnvelope"));
        d.SetIngots(-1);
        Assert.Equal(0, d.GetIngots());
        Assert.False(Store.HasKey("_Ingots"));

        d.SetXYZPTimes(-2);
        Assert.Equal(0, Store.GetInt("_XYZP_TIMES", -99));
        Store.SetInt("_XYZP_TIMES", -8);
        Assert.Equal(0, d.GetXYZPTimes());
    }

    [Fact]
    public void FlagsReadTrueOnlyForOne()
    {
        Store.SetInt("_guide_2", 2);
        Store.SetInt("ShowRatioUI", 3);
        Assert.False(Data.GetGuide(2));
        Assert.False(Data.GetShowRatioUI());
        Data.SetGuide(2);
        Data.SetShowRatioUI(true);
        Assert.True(Data.GetGuide(2));
        Assert.True(Data.GetShowRatioUI());
        Data.Set12(false);
        Assert.Equal(0, Store.GetInt("___12", -1));
        // the switches count any non-zero value as on
        Store.SetInt("_ENABLED_SOUND_EFFECT", 5);
        Assert.True(Data.IsEnabledSoundEffect());
    }

    [Fact]
    public void DailyKeysFollowTheLocalDate()
    {
        LocalNow = new DateTime(2024, 3, 5, 23, 59, 59, DateTimeKind.Local);
        Data.SetTreasureChestTimes(12);
        Data.AddCurrentDayRewardedVideoTimes();
        Assert.Equal(12, Store.GetInt("2024_03_05_GetTreasureChestTimes"));
        Assert.Equal(1, Store.GetInt("2024_03_05_rewarded_video"));

        Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(30, Data.GetTreasureChestTimes());
        Assert.Equal(0, Data.GetCurrentDayRewardedVideoTimes());
        Data.SetAutomaticSynthesisTimes(3);
        using (Data.BeginAction("thaw video")) Data.AddDayThawTimes();
        Assert.Equal(3, Store.GetInt("_automatic_synthesis_times_2024_03_06"));
        Assert.Equal(1, Store.GetInt("Thaw_Times_2024_03_06"));
        Assert.Equal(12, Store.GetInt("2024_03_05_GetTreasureChestTimes"));
    }

    [Fact]
    public void CachedDailyMergeCountStartsAgainAtMidnight()
    {
        LocalNow = new DateTime(2024, 3, 5, 23, 59, 0, DateTimeKind.Local);
        Store.SetInt("2024_03_05_CurrentDaySynthesisTimes", 41);
        Assert.Equal(41, Data.GetCurrentDaySynthesisTimes());

        Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(0, Data.GetCurrentDaySynthesisTimes());
        Data.AddCurrentDaySynthesisTimes();
        Assert.Equal(1, Store.GetInt("2024_03_06_CurrentDaySynthesisTimes"));
        Assert.Equal(41, Store.GetInt("2024_03_05_CurrentDaySynthesisTimes"));
        Assert.Equal(1, Data.GetCurrentDaySynthesisTimes());
    }

    [Fact]
    public void WheelTurnsDefaultToOneAndANewDayGivesOneAgainInTheSameGame()
    {
        LocalNow = new DateTime(2024, 3, 5, 23, 59, 0, DateTimeKind.Local);
        Assert.Equal(1, Data.GetTurntableTimes());
        Data.SetTurntableTimes(0);
        Assert.Equal(0, Store.GetInt("_turntable_times_2024_03_05", -9));
        Assert.Equal(0, Data.GetTurntableTimes());
        Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(1, Data.GetTurntableTimes());
        Data.SetTurntableTimes(0);
        Assert.Equal(0, Store.GetInt("_turntable_times_2024_03_06", -9));
        Restart();
        Assert.Equal(0, Data.GetTurntableTimes());
    }

    [Fact]
    public void ThawEndIsFixedByTheFirstCall()
    {
        var first = Data.getThawEndTime();
        var expected = (long)(LocalNow - LocalOffset - DateTime.UnixEpoch).TotalMilliseconds + 1_296_000_000;
        Assert.Equal(expected, first);
        Assert.Equal(first.ToString(), Store.GetString("thaw_end_time"));
        Advance(TimeSpan.FromHours(5));
        Assert.Equal(first, Data.getThawEndTime());
    }

    [Fact]
    public void BoardIsWrittenWholeAndReadBack()
    {
        var d = Data;
        d.GameItems[0].Level = 5;
        d.GameItems[3].Level = 48;
        d.GameItems[3].SetSprite(Config.ItemPath + "51");
        d.GameItems[4].SetSprite("Texture/items/9");   // a stale path on an empty slot
        var saves = Store.SaveCount;
        d.UpdateGameItemsData();

        Assert.Equal(saves + 1, Store.SaveCount);
        Assert.Equal(5, Store.GetInt("game_item_level0"));
        Assert.Equal("Texture/items/5", Store.GetString("game_item_sprite_0"));
        Assert.Equal(0, Store.GetInt("game_item_level4", -1));
        Assert.True(Store.HasKey("game_item_sprite_4"));
        Assert.Equal("", Store.GetString("game_item_sprite_4", "absent"));
        Assert.Equal(48, d.GetCurrentSyntheticAreaMaxLevel());

        Restart();
        var top = Data.GameItems[3];
        Assert.Equal(48, top.Level);
        Assert.Equal("Texture/items/51", top.GetSprite());
        Assert.Equal(5, Data.GameItems[0].Level);
        Assert.Null(Data.GameItems[4].GetSprite());
    }

    public static TheoryData<string, string> CorruptedTexts => new()
    {
        { "_COIN", "12x" },
        { "_COIN", "" },
        { "_COIN", "1e30" },
        { "thaw_end_time", "soon" },
        { "on_line_time_timestamp", "1.7e12" },
    };

    [Theory]
    [MemberData(nameof(CorruptedTexts))]
    public void UnparsableStoredNumbersReadAsTheDefaultAndAreLogged(string key, string text)
    {
        Store.SetInt("_INIT", 1);
        Store.SetString(key, text);
        switch (key)
        {
            case "_COIN":
                Assert.Equal(0, Data.GetCoin());
                break;
            case "thaw_end_time":
                var end = Data.getThawEndTime();
                Assert.Equal(end.ToString(), Store.GetString(key));
                Assert.Equal(end, Data.getThawEndTime());
                break;
            default:
                Assert.Equal("0", Data.GetOnLineTimestamp());
                break;
        }
        Assert.Contains(LogLines, l => l.StartsWith("WARN ") && l.Contains(key));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(49)]
    [InlineData(1000)]
    public void ASlotLevelNoFruitCanHaveLoadsAsEmpty(int stored)
    {
        Store.SetInt("game_item_level2", stored);
        Store.SetInt("game_item_level5", 7);
        Assert.Equal(0, Data.GameItems[2].Level);
        Assert.Equal(7, Data.GameItems[5].Level);
        Assert.Contains(LogLines, l => l.StartsWith("WARN ") && l.Contains("slot 2"));
    }

    [Fact]
    public void SavedWritesReachTheDiskAndUnsavedOnesWait()
    {
        var d = Data;
        var saves = Store.SaveCount;
        using (d.BeginAction("video"))
        {
            d.Add38LotteryTimes();
            d.AddThawTimes();
            d.AddDayThawTimes();
            // the counters of a video or a draw wait for the action they belong to
            Assert.Equal(saves, Store.SaveCount);
        }
        Assert.Equal(saves + 1, Store.SaveCount);
        Assert.Equal(1, d.Get38LotteryTimes());

        d.SetTotalRedPacket("12.34");
        d.addLIngots(0.5f);
        d.SetOnLineTimestamp(1_700_000_000_123);
        Assert.Equal(saves + 4, Store.SaveCount);
        Assert.Equal("12.34", d.GetTotalRedPacket());
        Assert.Equal(0.5f, d.getLIngots());
        Assert.Equal("1700000000123", d.GetOnLineTimestamp());
    }

    [Theory]
    [InlineData(nameof(CommonData.Add38LotteryTimes))]
    [InlineData(nameof(CommonData.AddThawTimes))]
    [InlineData(nameof(CommonData.AddDayThawTimes))]
    public void CountersOfAVideoOrADrawRefuseToRunOutsideAnAction(string writer)
    {
        var d = Data;
        (Action add, Func<int> read) = writer switch
        {
            nameof(CommonData.Add38LotteryTimes) => ((Action)d.Add38LotteryTimes, (Func<int>)d.Get38LotteryTimes),
            nameof(CommonData.AddThawTimes) => (d.AddThawTimes, d.GetThawTimes),
            _ => (d.AddDayThawTimes, d.GetDayThawTimes),
        };
#if DEBUG
        Assert.True(d.ThrowOutsideAction);
#endif
        var saves = Store.SaveCount;
        d.ThrowOutsideAction = true;
        var e = Assert.Throws<InvalidOperationException>(add);
        Assert.Contains(writer, e.Message);
        Assert.Equal(0, read());

        // a release build keeps the count: it says so and saves it alone
        d.ThrowOutsideAction = false;
        add();
        Assert.Equal(1, read());
        Assert.Equal(saves + 1, Store.SaveCount);
        Assert.Contains(LogLines, l => l.StartsWith("ERROR ") && l.Contains(writer + " runs outside an action"));
    }

    [Fact]
    public void UserIdComesFromTheEditorSettingOrTheStore()
    {
        Store.SetString("_user_id", "u-42");
        Assert.Equal("u-42", Data.getUserId());

        Platform.Settings = new GameSettings { IsEditor = true, EditorTestUserId = "test-user", EditorAvatarUrl = "http://avatar.invalid/a.png" };
        Assert.Equal("test-user", Data.getUserId());
        Data.SetAvatar("http://other.invalid/b.png");
        Assert.Equal("http://avatar.invalid/a.png", Data.GetAvatar());
    }

    [Fact]
    public void AccountTextsAreCachedAndStored()
    {
        Data.SetWeChatOpenId("oid");
        Data.SetNickname("小明");
        Restart();
        Assert.Equal("oid", Data.GetWeChatOpenId());
        Assert.Equal("小明", Data.GetNickname());
    }

    [Fact]
    public void DeleteAllWipesTheStoreButNotWhatTheProcessHolds()
    {
        Data.SetCurrentLevel(12);
        Data.SetCoin(10);
        Data.DeleteAll();
        Assert.Empty(Store.All());
        Assert.Equal(12, Data.GetCurrentLevel());
        // the next coin read of a wiped store seeds a new player again
        Assert.Equal(2000, Data.GetCoin());
    }

    [Fact]
    public void GetInstanceCreatesOneObject()
    {
        var seen = new CommonData[8];
        Parallel.For(0, seen.Length, i => seen[i] = CommonData.GetInstance());
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}
