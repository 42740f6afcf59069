using System.Text.Json;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Game.Tests.Persistence;

public class JsonFormTests
{
    private const string FullSave =
        """{"Version":3,"Completed":[12,4],"StarsMahjong":[3,0,2],"StarsTriple":[1],"SoundOn":false,"MusicOn":true,"VibrationOn":false,"Language":"en","TipsSeen":3,"AdDay":20500,"AdCount":4,"PlayerId":"p-77","AuthToken":"tok","RecoveryCode":"AB12-CD34-EF56","RecoveryRev":2,"Coins":145,"Xp":980,"Items":[{"Id":"hint","Count":2},{"Id":"magnet","Count":0}],"DailyStreak":5,"LastDailyDay":20499,"WinsTotal":16,"LedgerSeq":9000000000,"Ledger":[{"Seq":8999999999,"Kind":"buy","Coins":-40,"Xp":0,"ItemId":"magnet","ItemDelta":1,"Ref":"buy:magnet","Time":1797033600}],"SyncRevision":41,"CloudOptOut":true,"ConfigJson":"{\"CoinsBase\":9,\"Nombre\":\"Imán\"}","DeadEndWarningOn":false,"HighlightFree":false,"MusicVolume":2,"EffectsVolume":4}""";

    [Fact]
    public void Save_document_round_trips_field_by_field()
    {
        var data = GameJson.ParseSave(FullSave);

        Assert.Equal([12, 4], data.Completed);
        Assert.Equal(9000000000L, data.LedgerSeq);
        Assert.Equal(-40, data.Ledger[0].Coins);
        Assert.Equal("magnet", data.Items[1].Id);
        Assert.Equal("{\"CoinsBase\":9,\"Nombre\":\"Imán\"}", data.ConfigJson);
        Assert.Equal(FullSave, GameJson.Serialize(data));
    }

    [Fact]
    public void New_record_writes_every_default_in_order()
    {
        Assert.Equal(
            """{"Version":3,"Completed":[0,0],"StarsMahjong":[],"StarsTriple":[],"SoundOn":true,"MusicOn":true,"VibrationOn":true,"Language":"","TipsSeen":0,"AdDay":0,"AdCount":0,"PlayerId":"","AuthToken":"","RecoveryCode":"","RecoveryRev":0,"Coins":0,"Xp":0,"Items":[],"DailyStreak":0,"LastDailyDay":-1,"WinsTotal":0,"LedgerSeq":0,"Ledger":[],"SyncRevision":0,"CloudOptOut":false,"ConfigJson":"","DeadEndWarningOn":true,"HighlightFree":true,"MusicVolume":5,"EffectsVolume":5}""",
            GameJson.Serialize(new SaveData()));
    }

    [Fact]
    public void Absent_keys_keep_defaults_unknown_keys_vanish_and_null_strings_are_written_empty()
    {
        var data = GameJson.ParseSave("""{"Coins":7,"FutureField":{"x":[1,2]},"Language":null,"Items":[{"Id":null,"Count":1,"Extra":true}]}""");

        Assert.Equal(7, data.Coins);
        Assert.Equal(-1, data.LastDailyDay);
        Assert.True(data.SoundOn);
        Assert.True(data.DeadEndWarningOn); // a save from before the setting keeps the warning on
        Assert.True(data.HighlightFree); // and keeps free tiles highlighted
        Assert.Equal(SaveData.VolumeSteps, data.MusicVolume); // and plays at full volume
        Assert.Equal(SaveData.VolumeSteps, data.EffectsVolume);
        var text = GameJson.Serialize(data);
        Assert.DoesNotContain("FutureField", text);
        Assert.DoesNotContain("null", text);
        Assert.Contains("\"Language\":\"\"", text);
        Assert.Contains("\"Items\":[{\"Id\":\"\",\"Count\":1}]", text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Version\":3")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"Coins\":\"many\"}")]
    [InlineData("{\"Coins\":99999999999}")]
    public void Text_that_is_not_a_save_document_is_refused(string text)
    {
        Assert.False(GameJson.TryParse(text, GameJson.Types.SaveData, out _, out var error));
        Assert.NotEmpty(error);
    }

    public static TheoryData<string, string> Records => new()
    {
        { nameof(EconomyConfig), """{"CoinsBase":9,"CoinsPerStar":3,"FirstTimeBonus":5,"BossBonus":21,"ReplayPercent":50,"XpBase":11,"XpPerStar":6,"XpReplay":2,"XpPerLevelBase":40,"XpPerLevelStep":20,"LevelUpCoinsBase":22,"LevelUpCoinsStep":4,"ItemEveryLevels":3,"ChestEveryWins":8,"DailyCoins":[5,6,7],"Prices":[1,2,3,4,5],"FreeHints":1,"FreeUndos":2,"AdMaxPerDay":6,"AdMaxCoins":30,"MaxCoinsPerOp":400,"MaxXpPerOp":300}""" },
        { nameof(CreatePlayerRequestDto), """{"platform":"linux","appVersion":"1.2.0","deviceModel":"Desk 3"}""" },
        { nameof(RecoverRequestDto), """{"code":"AB12-CD34 EF56"}""" },
        { nameof(LedgerDto), """{"seq":12,"kind":"use","coins":0,"xp":0,"itemId":"hint","itemDelta":-1,"reference":"use:hint","time":1797033600}""" },
        { nameof(SyncRequestDto), """{"completed":[12,3],"starsMahjong":"302","starsTriple":"","ledger":[{"seq":1,"kind":"win","coins":26,"xp":25,"itemId":"","itemDelta":0,"reference":"m0:0:3","time":5}],"appVersion":"1.0","platform":"linux","renumbers":true}""" },
        { nameof(TicketRequestDto), """{"contact":"ana@correo.es","message":"Perdí mi código de recuperación."}""" },
        { nameof(CrashDto), """{"appVersion":"1.0","platform":"Linux","deviceModel":"PC","os":"Debian 12","message":"Boom","stack":"at X.Y()","fatal":true,"count":3}""" },
        { nameof(ConfigDto), """{"minVersion":"1.2","maintenance":true,"message":"Volvemos pronto","economyJson":"{\"CoinsBase\":9}","serverTime":1797033600,"adsEnabled":true}""" },
        { nameof(CreatePlayerResponseDto), """{"playerId":"p1","token":"t1","recoveryCode":"AB12-CD34-EF56","serverTime":9}""" },
        { nameof(RecoverResponseDto), """{"playerId":"p1","token":"t2","profile":{"playerId":"p1","coins":10,"xp":20,"items":[],"dailyStreak":0,"lastDailyDay":-1,"winsTotal":0,"completed":[0,0],"starsMahjong":"","starsTriple":"","revision":1,"recoveryRev":1,"ackedSeq":0,"levelPaid":0},"serverTime":9}""" },
        { nameof(ItemDto), """{"id":"magnet","count":2}""" },
        { nameof(ProfileDto), """{"playerId":"p1","coins":100,"xp":175,"items":[{"id":"hint","count":3}],"dailyStreak":4,"lastDailyDay":20500,"winsTotal":11,"completed":[10,5],"starsMahjong":"3302","starsTriple":"1","revision":77,"recoveryRev":2,"ackedSeq":9000000001,"levelPaid":3}""" },
        { nameof(RejectedDto), """{"seq":5,"reason":"saldo"}""" },
        { nameof(SyncResponseDto), """{"profile":{"playerId":"p1","coins":1,"xp":2,"items":[{"id":"undo","count":1}],"dailyStreak":1,"lastDailyDay":3,"winsTotal":4,"completed":[5,6],"starsMahjong":"1","starsTriple":"2","revision":7,"recoveryRev":8,"ackedSeq":9,"levelPaid":10},"rejected":[{"seq":9,"reason":"duplicado"}],"serverTime":11}""" },
        { nameof(InboxItemDto), """{"id":42,"title":"¡Gracias!","body":"Un regalo del equipo","coins":50,"xp":10,"itemId":"shuffle","itemQty":2,"createdAt":1797033600}""" },
        { nameof(ClaimResponseDto), """{"id":42,"coins":50,"xp":10,"itemId":"","itemQty":0}""" },
        { nameof(TicketDto), """{"id":7,"contact":"@ana","message":"Hola","status":"answered","createdAt":1,"adminReply":"Hecho","updatedAt":2}""" },
        { nameof(ErrorDto), """{"error":"maintenance","message":"Estamos de mantenimiento"}""" },
        { nameof(SeqConflictDto), """{"error":"seq_conflict","message":"Otra copia","conflictSeq":41,"nextSeq":43}""" },
        { nameof(InboxListDto), """{"items":[{"id":1,"title":"a","body":"b","coins":1,"xp":0,"itemId":"","itemQty":0,"createdAt":0}]}""" },
        { nameof(TicketListDto), """{"items":[{"id":1,"contact":"","message":"m","status":"open","createdAt":0,"adminReply":"","updatedAt":0}]}""" },
        { nameof(CrashListDto), """{"items":[{"appVersion":"1","platform":"Linux","deviceModel":"","os":"","message":"x","stack":"","fatal":true,"count":1}]}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_round_trips_its_hand_written_form(string record, string text)
    {
        // The save's records, the wire's and the economy configuration each have their context, in one JSON form.
        var t = RecordType(record);
        var type = GameJson.Types.GetTypeInfo(t) ?? ProtocolJson.Types.GetTypeInfo(t) ?? EconomyJson.Types.GetTypeInfo(t);
        Assert.NotNull(type);

        var value = JsonSerializer.Deserialize(text, type);
        Assert.NotNull(value);
        Assert.Equal(text, JsonSerializer.Serialize(value, type));
    }

    [Fact]
    public void Server_records_leave_absent_strings_null_and_write_them_empty()
    {
        var crash = GameJson.Parse("{}", ProtocolJson.Types.CrashDto);

        Assert.Null(crash.message);
        Assert.Equal(
            """{"appVersion":"","platform":"","deviceModel":"","os":"","message":"","stack":"","fatal":false,"count":0}""",
            GameJson.Serialize(crash, ProtocolJson.Types.CrashDto));
    }

    private static Type RecordType(string name) =>
        typeof(SaveData).Assembly.GetTypes().Single(t => t.Name == name && t.IsPublic);
}
