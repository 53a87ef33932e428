/*
 * Checks the JSON shape of the contract records by serializing them and comparing property names,
 * and by deserializing short texts to see what absent fields become. One helper sorts the names,
 * so the expected strings are alphabetical and say nothing about the order on the wire.
 */
using System.Text.Json;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Functions;

namespace Tillora.Contracts.Tests.Functions;

public sealed class AnswerRecordTests
{
    /// <summary>
    /// Order() compares by culture rather than by character code, which is why MyArray is expected
    /// between errorDetails and success and not ahead of the lowercase names.
    /// </summary>
    private static string Fields(object record) =>
        string.Join(",", JsonDocument.Parse(JsonSerializer.Serialize(record, record.GetType())).RootElement.EnumerateObject().Select(p => p.Name).Order());

    [Fact]
    public void Answer_records_use_the_wire_field_names_exactly()
    {
        Assert.Equal("data,success,type", Fields(new ResponseData()));
        // An unset Code is left out of the JSON altogether, so the code field appears only once it
        // has a value.
        Assert.Equal("code,data,success,type", Fields(new ResponseData { Code = "WrongFee" }));
        Assert.Equal("data,success,type", Fields(new ResponseGetVarel()));
        Assert.Equal("data,success,type", Fields(new ResponseDataWithdraw()));
        Assert.Equal("data,errorDetails,MyArray,success,type", Fields(new Response()));
        Assert.Equal("data,success,type", Fields(new RootObject { Data = new Data() }));
        Assert.Equal("datetime", Fields(new WorldTimeApiResponse()));
        Assert.Equal("argument,recordEvent", Fields(new ExecuteFunctionRequest()));
    }

    [Fact]
    public void Missing_fields_keep_their_defaults_and_token_balances_stay_exact()
    {
        var partial = JsonSerializer.Deserialize<ResponseData>("""{"type":"getPoints"}""")!;
        Assert.Equal(("getPoints", false, ""), (partial.Type, partial.Success, partial.Data));

        var balance = JsonSerializer.Deserialize<ResponseGetVarel>("""{"type":"getVarel","success":true,"data":12.900001}""")!;
        // The decimal literal demands all six decimals; passing through a float on the way would
        // not keep 12.900001 exact.
        Assert.Equal(12.900001m, balance.Data);

        var referral = JsonSerializer.Deserialize<Response>("""{"type":"RedeemReferral","success":false,"data":"no","errorDetails":"no"}""")!;
        Assert.Empty(referral.MyArray);
        Assert.Equal("no", referral.ErrorDetails);
    }

    [Fact]
    public void An_account_without_a_display_name_carries_no_display_name_field()
    {
        Assert.Equal("created,playerId", Fields(new AccountInfo()));
        Assert.Equal("created,displayName,playerId", Fields(new AccountInfo { DisplayName = "Bob" }));
    }
}
