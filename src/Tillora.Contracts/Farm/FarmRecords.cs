using System.Text.Json.Serialization;

namespace Tillora.Contracts.Farm;

/// <summary>
/// One journal entry on the wire: an action the game applied to its farm, with its sequence number and
/// the device time it was applied at. The action's fields carry the numbers of the model's action kind
/// and its arguments; -1 means "not used" for <see cref="Field"/>, <see cref="Plant"/>,
/// <see cref="Shop"/> and <see cref="Item"/>.
/// </summary>
/// <param name="Seq">The install's sequence number of the entry, 1 for the first entry of a farm and one more for each next.</param>
/// <param name="AtMs">Unix milliseconds of the device clock when the action was applied.</param>
/// <param name="Kind">The action kind's number (plant, harvest, level up, buy an offer, ...).</param>
/// <param name="Field">The field the action applies to, or -1.</param>
/// <param name="Plant">The plant of a planting, or -1.</param>
/// <param name="Shop">The shop of a purchase (0 coin, 1 seed, 2 diamond), or -1.</param>
/// <param name="Item">The offer bought, or -1.</param>
/// <param name="Count">The count the kind uses (boxes bought, the tutorial's new step), else 0.</param>
public sealed record FarmJournalEntryDto(
    [property: JsonPropertyName("seq")] long Seq,
    [property: JsonPropertyName("atMs")] long AtMs,
    [property: JsonPropertyName("kind")] int Kind,
    [property: JsonPropertyName("field")] int Field = -1,
    [property: JsonPropertyName("plant")] int Plant = -1,
    [property: JsonPropertyName("shop")] int Shop = -1,
    [property: JsonPropertyName("item")] int Item = -1,
    [property: JsonPropertyName("count")] int Count = 0);

/// <summary>Body of <c>POST /api/v1/farm/sync</c>: the journal entries the server has not acknowledged yet.</summary>
/// <param name="FromSeq">The sequence number of the first entry in <see cref="Entries"/> (the install's last acknowledged one plus one).</param>
/// <param name="Entries">The entries in sequence order, without gaps.</param>
/// <param name="StartState">
/// The farm's state (its JSON) before the first entry. Sent only on the first sync of an account, or when
/// the server answered that it holds no farm; it becomes the server's starting state and earns nothing.
/// </param>
/// <param name="SentAtMs">
/// The device clock (Unix ms) when the batch was taken from the journal. A journal sent in several parts
/// gives each part but the last the time of its own last entry. Null: the last entry's time.
/// </param>
public sealed record FarmSyncRequest(
    [property: JsonPropertyName("fromSeq")] long FromSeq,
    [property: JsonPropertyName("entries")] List<FarmJournalEntryDto> Entries,
    [property: JsonPropertyName("startState")]
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    string? StartState = null,
    [property: JsonPropertyName("sentAtMs")]
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    long? SentAtMs = null);

/// <summary>One upcoming box draw: what opening box number <see cref="Number"/> yields.</summary>
/// <param name="Number">The box's number: how many boxes the farm had opened before it.</param>
/// <param name="Card">The card the box yields.</param>
/// <param name="Piece">The card piece the box yields.</param>
/// <param name="Value">Any further number the draw carries (0 when the box has none).</param>
public sealed record BoxDrawDto(
    [property: JsonPropertyName("number")] long Number,
    [property: JsonPropertyName("card")] int Card,
    [property: JsonPropertyName("piece")] int Piece,
    [property: JsonPropertyName("value")] int Value = 0);

/// <summary>Answer of <c>POST /api/v1/farm/sync</c> and <c>GET /api/v1/farm</c>.</summary>
/// <param name="AckSeq">The last sequence number the server holds (0 before any entry); the install trims its journal up to it.</param>
/// <param name="Accepted">False when an entry of the batch was refused; the entries from it on were not taken.</param>
/// <param name="Refusal">The server's plain-English reason for the refusal, or null.</param>
/// <param name="RefusedSeq">The sequence number of the refused entry, or null.</param>
/// <param name="Farm">
/// The server's farm state (its JSON) when the install must take it: after a refusal, when another install
/// of the account played the same sequence numbers first, and always in <c>GET /api/v1/farm</c>.
/// Null when the install's farm is the server's.
/// </param>
/// <param name="Draws">The next box draws, so boxes open offline with the server's cards.</param>
/// <param name="ServerTimeMs">The server's clock (Unix milliseconds) when it answered.</param>
/// <param name="HasFarm">False when the server holds no farm for the account yet; the next sync then sends its start state.</param>
public sealed record FarmSyncResponse(
    [property: JsonPropertyName("ackSeq")] long AckSeq,
    [property: JsonPropertyName("accepted")] bool Accepted,
    [property: JsonPropertyName("refusal")] string? Refusal,
    [property: JsonPropertyName("refusedSeq")] long? RefusedSeq,
    [property: JsonPropertyName("farm")] string? Farm,
    [property: JsonPropertyName("draws")] List<BoxDrawDto> Draws,
    [property: JsonPropertyName("serverTimeMs")] long ServerTimeMs,
    [property: JsonPropertyName("hasFarm")] bool HasFarm = true);

/// <summary>Answer of <c>POST /api/v1/farm/transfer-code</c>.</summary>
/// <param name="Code">The one-time code, grouped for display (for example XXXX-XXXX-...); entering it in another install moves the account there.</param>
/// <param name="ExpiresAt">When the code stops being accepted (UTC).</param>
public sealed record TransferCodeResponse(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("expiresAt")] DateTimeOffset ExpiresAt);

/// <summary>
/// Body of <c>POST /api/v1/auth/transfer</c>: adopt the account a transfer code was made for, bound to
/// this install's custom id. The answer is the login's; the tickets of the old install end.
/// </summary>
/// <param name="Code">The transfer code as shown (groups, separators and letter case do not matter).</param>
/// <param name="CustomId">This install's own id for the account, as in the login.</param>
public sealed record TransferLoginRequest(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("customId")] string CustomId);
